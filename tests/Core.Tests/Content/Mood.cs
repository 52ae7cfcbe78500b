/*
 * Defines three values numbered by position, from Calm 0 to Angry 2.
 */
namespace Tarvo.Core.Tests.Content;

public enum Mood
{
    Calm,
    Busy,
    Angry,
}
