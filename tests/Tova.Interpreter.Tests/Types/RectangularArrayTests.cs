/*
 * Runs the Rectangular fixture both compiled and interpreted and requires equal results, so the
 * expected value follows the fixture when it changes.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Types;

public sealed class RectangularArrayTests
{
    [Fact]
    public void Rectangular_arrays_keep_element_types_addresses_and_bounds_as_compiled()
    {
        var rt = Images.LoadSelf();
        var run = rt.FindMethods(rt.FindType(typeof(Rectangular).FullName!)!, nameof(Rectangular.Run), 0).Single();
        Assert.Equal(Rectangular.Run(), rt.Call(run, null, Array.Empty<object?>()));
    }
}
