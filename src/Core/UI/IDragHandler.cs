namespace Tarvo.Core.UI;

/// <summary>Receives the UI event system's event when a pointer that went down over the element moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
