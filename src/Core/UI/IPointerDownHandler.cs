namespace Tarvo.Core.UI;

/// <summary>Receives the UI event system's event when a pointer went down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
