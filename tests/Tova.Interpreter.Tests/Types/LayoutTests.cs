/*
 * Pins down how the interpreter lays out and identifies types it loads itself. Fields live in two
 * stores, P for numbers and R for references and structs, and the tests read slots, counts and
 * default values directly. The last test checks that such a type answers as a System.Type.
 */
using Tova.Interpreter.Tests.Fixtures;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Tests.Types;

public sealed class LayoutTests
{
    [Fact]
    public void Instance_fields_are_numbered_slots_of_the_integer_or_the_reference_store_base_fields_first()
    {
        var rt = Images.LoadSelf();
        var derived = rt.FindType(typeof(DerivedLayout).FullName!)!;
        derived.EnsureLoaded();

        // Each store counts from zero on its own, so A at P0 and S at R0 are both first in theirs.
        string Where(string name)
        {
            var f = derived.InstanceFields.Single(x => x.Name == name);
            return (f.Kind == Kind.O ? "R" : "P") + f.Slot;
        }

        // Numbers (int, long, double, byte) in the integer store; references and the struct in the other.
        Assert.Equal(new[] { "P0", "R0", "P1", "P2", "R1", "R2", "P3", "R3" },
            new[] { "A", "S", "B", "D", "P", "O", "C", "T" }.Select(Where).ToArray());
        // The counts include inherited fields: P, which the next test finds on Layout, is one of
        // the four references.
        Assert.Equal(4, derived.PrimCount);
        Assert.Equal(4, derived.RefCount);
    }

    [Fact]
    public void A_struct_field_starts_as_its_own_default_record_and_is_copied_on_load()
    {
        var rt = Images.LoadSelf();
        var layout = rt.FindType(typeof(Layout).FullName!)!;
        var o = (HotObject)rt.NewDefault(layout);
        var p = layout.InstanceFields.Single(f => f.Name == "P");

        var record = Assert.IsType<HotObject>(o.R[p.Slot]);
        Assert.True(record.HotType.IsValueType);
        var copy = (HotObject)HotObject.Copy(record)!;
        // If Copy shared the P array, this write would show up in the record as 9.
        copy.P[0] = 9;
        Assert.Equal(0, record.P[0]);
    }

    [Fact]
    public void A_hot_fix_type_names_itself_as_a_type()
    {
        var rt = Images.LoadSelf();
        var derived = rt.FindType(typeof(DerivedLayout).FullName!)!;

        Assert.Equal(typeof(DerivedLayout).FullName, derived.FullName);
        Assert.Equal("DerivedLayout", derived.Name);
        Assert.Same(rt.FindType(typeof(Layout).FullName!), derived.BaseType);
        Assert.NotEqual<Type>(typeof(object), derived);
        // An equal full name does not make it equal to the compiled type.
        Assert.NotEqual<Type>(typeof(DerivedLayout), derived);
        Assert.True(rt.FindType(typeof(Point).FullName!)!.IsValueType);
    }
}
