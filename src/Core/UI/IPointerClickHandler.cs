namespace Tarvo.Core.UI;

/// <summary>Receives the UI event system's event when a pointer went down and up over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
