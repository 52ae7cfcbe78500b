namespace Tarvo.Core.UI;

/// <summary>Receives the UI event system's event when a pointer that went down over the element was lifted, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
