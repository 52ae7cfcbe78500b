using System.Globalization;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.UI;
using Tarvo.Game.UI;

namespace Tarvo.Game.Flow;

/// <summary>
/// The title's practice choice: any section already reached (by the records' best height), chosen
/// with Left and Right or the arrows beside it; pressing it asks the tower to start there.
/// </summary>
[OnePerObject]
public sealed class PracticePicker : Component, IMenuAdjustable
{
    [Tooltip("The button's label")]
    public TextDisplay? Label;

    [Tooltip("The tower's name in the personal records")]
    public string Tower = "tower";

    [Tooltip("Sections in the tower")]
    public int Sections = 16;

    [Tooltip("Height of one section, metres")]
    public float SectionHeight = 25f;

    [Tooltip("Height the records count from: the start's feet above the foot, metres")]
    public float BaseHeight = 0.8f;

    public int Section { get; private set; } = 1;

    /// <summary>The highest section the player has reached: the one the best height lies in.</summary>
    public int Reached
    {
        get
        {
            float best = GameSaves.Of(Engine).RecordOf(Tower).BestHeight + BaseHeight;
            int section = (int)MathF.Floor(best / MathF.Max(1f, SectionHeight)) + 1;
            return Math.Clamp(section, 1, Math.Max(1, Sections));
        }
    }

    protected override void OnEnabled()
    {
        Section = Reached;
        Refresh();
    }

    public void Adjust(int direction)
    {
        Section = Math.Clamp(Section + Math.Sign(direction), 1, Reached);
        Refresh();
    }

    public void Previous() => Adjust(-1);

    public void Next() => Adjust(1);

    /// <summary>Asks the tower to start at the chosen section (the button's switch then opens it).</summary>
    public void Choose() => PracticeRequest.Of(Engine).Section = Section;

    private void Refresh()
    {
        if (EngineObject.IsLive(Label))
            Label!.Text = "Practice: section " + Section.ToString(CultureInfo.InvariantCulture);
    }
}
