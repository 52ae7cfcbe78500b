/*
 * Supplies single-bit flags that tests can combine, such as Sight | Touch = 5.
 */
namespace Tarvo.Core.Tests.Content;

[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Sound = 2,
    Touch = 4,
}
