using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

/// <summary>A settings record held by value inside a component.</summary>
public struct Limits
{
    public float Low;
    public float High;
    public Vec2 Span;
}
