/*
 * Tests raw memory access in two ways. PointerTests runs methods of PointerSamples under a new
 * runtime: the Agreeing ones must match the compiled result, the Refused ones must raise an error
 * whose message says which rule was broken, and fixing memory in a loop must not pile up regions.
 * CpobjTests builds its own assembly image in memory, since the instruction has to be written by
 * hand, and runs the same bytes compiled and interpreted.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

/// <summary>Raw pointers: interpreted against compiled where both are defined, and the checks compiled code does not make.</summary>
public sealed class PointerTests
{
    public static TheoryData<string> Agreeing => new()
    {
        nameof(PointerSamples.PartialWrites),
        nameof(PointerSamples.StructBytes),
        nameof(PointerSamples.StructsInBytes),
        nameof(PointerSamples.FixedArrayOfStructs),
        nameof(PointerSamples.FixedOverNothing),
        nameof(PointerSamples.HostStructs),
        nameof(PointerSamples.ThroughCalls),
        nameof(PointerSamples.TypedReferenceOfTheWrongType),
        nameof(PointerSamples.SameValueSpanInitialiser),
    };

    [Theory]
    [MemberData(nameof(Agreeing))]
    public void Interpreted_sees_what_compiled_sees(string method)
    {
        var expected = typeof(PointerSamples).GetMethod(method)!.Invoke(null, null);

        Assert.Equal(expected, Run(Images.LoadSelf(), method));
    }

    /// <summary>
    /// These are run interpreted and not compiled, because the compiled access would have no
    /// defined result to compare with. In the first row the block has 4 bytes, so offsets 0 to 3
    /// are valid, and reading 1 byte at offset 4 is the first access outside it. The text is a part
    /// of the message, not all of it.
    /// </summary>
    public static TheoryData<string, Type, string> Refused => new()
    {
        { nameof(PointerSamples.ReadPastStackalloc), typeof(AccessViolationException), "an access of 1 bytes at offset 4 of an array of Byte of 4 bytes, outside it" },
        { nameof(PointerSamples.WritePastALocal), typeof(AccessViolationException), "at offset 4 of a location of Int32 of 4 bytes" },
        { nameof(PointerSamples.ReadBeforeAnArray), typeof(AccessViolationException), "an access 4 bytes before the start of an array of Int32, outside it" },
        { nameof(PointerSamples.WriteIntoAString), typeof(AccessViolationException), "a write into a string's chars" },
        { nameof(PointerSamples.ThroughAnAddressNeverGiven), typeof(AccessViolationException), "an address the interpreter did not give out" },
        { nameof(PointerSamples.ThroughAFrameThatEnded), typeof(AccessViolationException), "a frame that has returned" },
        { nameof(PointerSamples.ThroughAFrameThatEndedAfterItsSlotsWereReused), typeof(AccessViolationException), "a frame that has returned" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_access_outside_what_a_pointer_reaches_is_an_error_not_a_stray_access(string method, Type thrown, string message)
    {
        // Assert.Throws with a Type demands that exact exception type, so a derived one fails as
        // well.
        var e = Assert.Throws(thrown, () => Run(Images.LoadSelf(), method));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Fixing_the_same_memory_again_in_one_frame_takes_no_new_region()
    {
        var rt = Images.LoadSelf();

        Assert.Equal(PointerSamples.FixedInALoop(), Run(rt, nameof(PointerSamples.FixedInALoop)));
        // The count is read after the loop has ended, so one region kept for reuse passes, while
        // one region per pass would not.
        Assert.True(rt.RegionCount <= 1, $"{rt.RegionCount} regions held after the loop");
    }

    private static object? Run(HotRuntime rt, string method) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(PointerSamples).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());
}

/// <summary><c>cpobj</c>, which C# does not emit: its IL is emitted here and run under the runtime and the interpreter.</summary>
public sealed class CpobjTests
{
    [Theory]
    [InlineData("Number")]
    [InlineData("Struct")]
    public void Cpobj_copies_the_value_at_one_address_to_another(string method)
    {
        var image = Image();
        // A collectible context lets the emitted assembly be unloaded, so each case can load its
        // own assembly named Copies.
        var compiled = new System.Runtime.Loader.AssemblyLoadContext("cpobj", isCollectible: true);
        object? expected;
        try
        {
            // The result is a boxed int or long, not a type of the emitted assembly, so it can be
            // used after the unload.
            expected = compiled.LoadFromStream(new MemoryStream(image)).GetType("Probe.Copies")!.GetMethod(method)!.Invoke(null, null);
        }
        finally
        {
            compiled.Unload();
        }
        var rt = new HotRuntime();
        rt.Load(image);

        var actual = rt.Call(rt.FindMethods(rt.FindType("Probe.Copies")!, method, 0).Single(), null, Array.Empty<object?>());

        Assert.Equal(expected, actual);
        // Pins the value itself, since the line above would pass if both sides were wrong alike.
        // The cast makes the conditional an object, so 42 stays an int as Number returns; without
        // it 42 would be widened to long.
        Assert.Equal(method == "Number" ? 42 : (object)7L, actual);
    }

    /// <summary>Number: a static int gets 42 from a stackalloc block through cpobj. Struct: S { int A; long B } copied from one local to another.</summary>
    private static byte[] Image()
    {
        // This builder can save what it defines, which gives the bytes both the load context and
        // the interpreter need.
        var ab = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName("Copies"), typeof(object).Assembly);
        var mod = ab.DefineDynamicModule("Copies");
        // Deriving from ValueType makes this a struct. With sequential layout B lies after A, so a
        // copy that stopped after the first field would miss the value that is checked.
        var s = mod.DefineType("Probe.S", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed | System.Reflection.TypeAttributes.SequentialLayout, typeof(ValueType));
        s.DefineField("A", typeof(int), System.Reflection.FieldAttributes.Public);
        var b = s.DefineField("B", typeof(long), System.Reflection.FieldAttributes.Public);
        var t = mod.DefineType("Probe.Copies", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Abstract | System.Reflection.TypeAttributes.Sealed);
        var f = t.DefineField("F", typeof(int), System.Reflection.FieldAttributes.Public | System.Reflection.FieldAttributes.Static);
        const System.Reflection.MethodAttributes pub = System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Static;

        var il = t.DefineMethod("Number", pub, typeof(int), Type.EmptyTypes).GetILGenerator();
        var block = il.DeclareLocal(typeof(int*));
        // Four bytes, the size of the one int the block holds.
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4_4);
        il.Emit(System.Reflection.Emit.OpCodes.Localloc);
        // Duplicates the block's address: the store of 42 uses up one, and the other goes into the
        // local.
        il.Emit(System.Reflection.Emit.OpCodes.Dup);
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4, 42);
        il.Emit(System.Reflection.Emit.OpCodes.Stind_I4);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, block);
        // cpobj takes the source from the top of the stack and the destination from below it, so
        // the address of F is pushed first. Swapped, it would copy F's zero over the 42 and the
        // method would return 0.
        il.Emit(System.Reflection.Emit.OpCodes.Ldsflda, f);
        il.Emit(System.Reflection.Emit.OpCodes.Ldloc, block);
        il.Emit(System.Reflection.Emit.OpCodes.Cpobj, typeof(int));
        il.Emit(System.Reflection.Emit.OpCodes.Ldsfld, f);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);

        il = t.DefineMethod("Struct", pub, typeof(long), Type.EmptyTypes).GetILGenerator();
        var from = il.DeclareLocal(s);
        var to = il.DeclareLocal(s);
        il.Emit(System.Reflection.Emit.OpCodes.Ldloca, from);
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I8, 7L);
        il.Emit(System.Reflection.Emit.OpCodes.Stfld, b);
        // Destination first again, then the source whose B is 7.
        il.Emit(System.Reflection.Emit.OpCodes.Ldloca, to);
        il.Emit(System.Reflection.Emit.OpCodes.Ldloca, from);
        il.Emit(System.Reflection.Emit.OpCodes.Cpobj, s);
        // The copy is a copy: a later write to the source leaves it as it was.
        il.Emit(System.Reflection.Emit.OpCodes.Ldloca, from);
        // If the two locals shared storage after cpobj, this write would turn the result into 99;
        // a true copy still gives 7.
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I8, 99L);
        il.Emit(System.Reflection.Emit.OpCodes.Stfld, b);
        il.Emit(System.Reflection.Emit.OpCodes.Ldloca, to);
        il.Emit(System.Reflection.Emit.OpCodes.Ldfld, b);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);

        // Both types must be completed before the assembly can be saved.
        s.CreateType();
        t.CreateType();
        var bytes = new MemoryStream();
        ab.Save(bytes);
        return bytes.ToArray();
    }
}
