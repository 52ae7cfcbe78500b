namespace Tarvo.Game.UI;

/// <summary>A menu item that Left and Right change (a setting), besides being pressed.</summary>
public interface IMenuAdjustable
{
    void Adjust(int direction);
}
