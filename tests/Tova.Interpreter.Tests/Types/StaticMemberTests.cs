/*
 * Runs the StaticMembers fixture compiled and interpreted and requires equal results, which leaves
 * the compiled run to define what each constrained call should give.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Types;

public sealed class StaticMemberTests
{
    [Fact]
    public void Constrained_calls_of_static_interface_members_run_the_type_argument_s_member_for_host_numbers_and_hot_fix_types()
    {
        var rt = Images.LoadSelf();
        var run = rt.FindMethods(rt.FindType(typeof(StaticMembers).FullName!)!, nameof(StaticMembers.Run), 0).Single();
        Assert.Equal(StaticMembers.Run(), rt.Call(run, null, Array.Empty<object?>()));
    }
}
