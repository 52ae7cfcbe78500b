/*
 * Invokes a designer-bound callback list when a collider whose object carries the configured tag
 * enters the trigger; no earlier entry is remembered, so every matching one raises the list again.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Physics;

namespace Tarvo.Helper;

/// <summary>Raises its callbacks each time an object with the given tag enters its trigger volume.</summary>
public sealed class TriggerEvent : Component
{
    [DesignerField, Tooltip("The tag attached to the object that should trigger the events")]
    private string _triggerTag;

    [DesignerField, Tooltip("The function(s) that should be raised when the object enters the range")]
    private CallbackList _triggerEvents;

    public TriggerEvent()
    {
        _triggerTag = string.Empty;
        _triggerEvents = new CallbackList();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // The tag is tested first, so a null list is only reached, and skipped, on a match.
        if (other.Object.CompareTag(_triggerTag) && _triggerEvents is not null) _triggerEvents.Invoke();
    }
}
