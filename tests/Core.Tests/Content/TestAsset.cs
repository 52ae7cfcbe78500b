/*
 * Gives the content tests a data asset with public and private designer fields, whose starting
 * values differ from those loaded.
 */
using Tarvo.Core.Content;
using Tarvo.Core.Designer;

namespace Tarvo.Core.Tests.Content;

public sealed class TestAsset : DataAsset
{
    [DesignerField] private string _token = "default";

    public int[] Levels = [1, 2];

    [DesignerField] public bool AutoStart { get; private set; }

    public TestAsset? Fallback;

    public string Token => _token;

    public void SetToken(string token) => _token = token;
}
