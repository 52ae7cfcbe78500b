namespace Tarvo.Core.Engine;

/// <summary>
/// Scene objects made ahead, a block at a time, and handed out one by one. The managed heap keeps
/// objects in the order they were made (the collector compacts by sliding), so a game that makes an
/// object and then its component, over and over, would get its components a whole object apart.
/// With the objects made in blocks, components added one after another lie next to each other, and
/// a pass over tens of thousands of them, which is bound by the cache lines it reads, reads far fewer.
/// </summary>
internal sealed class SceneObjectShells
{
    // Each block is a break in the components' stream; at about a hundred bytes an object, 256 of
    // them made ahead is 26 KB, and measured a little faster than 64.
    private const int BlockSize = 256;

    private readonly GameEngine _engine;
    private readonly SceneObject?[] _block = new SceneObject?[BlockSize];
    private int _next = BlockSize;

    public SceneObjectShells(GameEngine engine)
    {
        _engine = engine;
    }

    public SceneObject Take()
    {
        if (_next == BlockSize)
        {
            for (int i = 0; i < BlockSize; i++) _block[i] = new SceneObject(_engine);
            _next = 0;
        }
        SceneObject shell = _block[_next]!;
        _block[_next++] = null;
        return shell;
    }
}
