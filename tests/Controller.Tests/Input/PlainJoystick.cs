using Tarvo.Controller.Input;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Tests.Input;

/// <summary>The bare stick, as the touch joysticks build on it.</summary>
internal sealed class PlainJoystick : VirtualJoystickBase
{
    public UiRect? Knob { get => m_Joystick; set => m_Joystick = value; }
    public float Radius { get => m_Radius; set => m_Radius = value; }
    public float DeadZone { get => m_DeadZone; set => m_DeadZone = value; }
}
