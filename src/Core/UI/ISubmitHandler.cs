namespace Tarvo.Core.UI;

/// <summary>Receives the submit input ("Submit") while its element is the selected one.</summary>
public interface ISubmitHandler
{
    void OnSubmit(object? eventData);
}
