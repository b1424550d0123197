/*
 * Numbers the shapes 0 to 2, the range Calculator.Next cycles through.
 */
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

[LuaBind]
public enum Shape
{
    Circle,
    Square,
    Triangle,
}
