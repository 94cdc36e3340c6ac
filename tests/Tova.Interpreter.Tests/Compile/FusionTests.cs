/*
 * Checks that chosen loop shapes are translated to fused instructions and that a fault inside one
 * is reported where compiled code would raise it. Two tables name methods of Shapes, and each row
 * is one test case. The first test only inspects the translated instructions. The second runs the
 * method by reflection and then in a HotRuntime, and compares the exception type and the IL
 * offset, which OffsetOf finds by walking the method's bytes.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Corpus.Kit.LoopBodies;
using Tova.Interpreter.Compile;

namespace Tova.Interpreter.Tests.Compile;

/// <summary>
/// The fused loop-body instructions raise what the instructions they replace raise, and the frame an
/// exception records names the IL instruction that raises it in compiled code (not another part of
/// the fused sequence). The shapes are the corpus's (optimised IL, as shipped game logic is); its
/// family LoopBodies checks their results under both backends.
/// </summary>
public sealed class FusionTests
{
    /// <summary>Method of <see cref="Shapes"/>, its arguments, the fused instruction the shape becomes, and the opcode (with its occurrence in the method) compiled code raises at.</summary>
    public static TheoryData<string, object?[], string, string, int> Faults => new()
    {
        { nameof(Shapes.SumWithNext), new object?[] { 2 }, nameof(Op.AddLdelemPK), "ldelem.i4", 2 },
        { nameof(Shapes.SumWithNext), new object?[] { -1 }, nameof(Op.BltLen), "ldlen", 1 },
        { nameof(Shapes.NulledInItsLoop), Array.Empty<object?>(), nameof(Op.IncBltLen), "ldlen", 1 },
        { nameof(Shapes.BumpElement), new object?[] { 2, 2 }, nameof(Op.ElemFldAddR4K), "ldelema", 1 },
        { nameof(Shapes.BumpElement), new object?[] { -1, 0 }, nameof(Op.ElemFldAddR4K), "ldelema", 1 },
        { nameof(Shapes.DriftElement), new object?[] { 1, 1 }, nameof(Op.ElemFldMulAddFldR4K), "ldelema", 1 },
        { nameof(Shapes.DriftElementBy), new object?[] { 1, 1, 2f }, nameof(Op.AddrElemLdfldP), "ldelema", 1 },
        { nameof(Shapes.DriftObject), new object?[] { null }, nameof(Op.FldMulAddFldR4K), "ldfld", 1 },
        { nameof(Shapes.TestObject), new object?[] { null }, nameof(Op.FldBgeUnRK), "ldfld", 1 },
        { nameof(Shapes.TestElement), new object?[] { 2, 2 }, nameof(Op.ElemFldBleUnRK), "ldelema", 1 },
        { nameof(Shapes.IntToObject), new object?[] { null, 3 }, nameof(Op.StfldConvI4R4), "stfld", 1 },
        { nameof(Shapes.RowSum), new object?[] { 3, 1 }, nameof(Op.PairAddI4LdelemPK), "ldelem.i4", 1 },
        { nameof(Shapes.ThreeNeighbours), new object?[] { 4 }, nameof(Op.PairAddLdelemPK), "ldelem.i4", 3 },
        { nameof(Shapes.MaskedFill), new object?[] { 3, 4 }, nameof(Op.PairAndKStelemP), "stelem.i4", 1 },
        { nameof(Shapes.RemainderToObject), new object?[] { null, 70 }, nameof(Op.PairRemI4KStfldConvI4R4), "stfld", 1 },
        { nameof(Shapes.DriftTwo), new object?[] { true }, nameof(Op.PairFldMulAddFldR4K), "ldfld", 3 },
        { nameof(Shapes.DriftTwoElements), new object?[] { 2, 1, 2 }, nameof(Op.PairElemFldMulAddFldR4K), "ldelema", 3 },
        { nameof(Shapes.ReadMover), new object?[] { new Mover[2], 1 }, nameof(Op.PairLdelemRLdfldP), "ldfld", 1 },
        { nameof(Shapes.ReadMover), new object?[] { new Mover[2], -1 }, nameof(Op.PairLdelemRLdfldP), "ldelem.ref", 1 },
        { nameof(Shapes.BumpMover), new object?[] { new Mover[2], 1 }, nameof(Op.PairLdelemRFldAddR4K), "ldfld", 1 },
        { nameof(Shapes.ResetMover), new object?[] { null }, nameof(Op.PairLdcPStfldP), "stfld", 1 },
        { nameof(Shapes.ReadElement), new object?[] { 1, -1 }, nameof(Op.LdelemFldP), "ldelema", 1 },
        { nameof(Shapes.BumpObject), new object?[] { null }, nameof(Op.FldAddI4K), "ldfld", 1 },
        { nameof(Shapes.SetScaled), new object?[] { null, 1f, 2f }, nameof(Op.StfldMulAddR4K), "stfld", 1 },
        { nameof(Shapes.SetSum), new object?[] { null, 1f, 2f }, nameof(Op.StfldAddR4), "stfld", 1 },
        { nameof(Shapes.NulledInAnArm), Array.Empty<object?>(), nameof(Op.BrIncBltLen), "ldlen", 1 },
        { nameof(Shapes.LessElementPastTheEnd), new object?[] { 3 }, nameof(Op.AddI8SubLdelemPK), "ldelem.i4", 1 },
    };

    /// <summary>Method of <see cref="Shapes"/> with its argument count, and the fused instructions its loops must become (their results are the corpus's).</summary>
    public static TheoryData<string, int, string[]> Fused => new()
    {
        { nameof(Shapes.ArmsToTheTest), 2, [nameof(Op.BrIncBltLen), nameof(Op.BrIncBlt), nameof(Op.BrIncBltK), nameof(Op.AddI8SubLdelemPK)] },
        { nameof(Shapes.FieldTests), 1, [nameof(Op.ElemFldBgeUnRK), nameof(Op.ElemFldBleUnRK), nameof(Op.FldBgeUnRK), nameof(Op.FldBleUnRK)] },
        { nameof(Shapes.Truncations), 1, [nameof(Op.MulR4KConvI8)] },
        { nameof(Shapes.FloatSteps), 2, [nameof(Op.FldMulAddFldR4K), nameof(Op.ElemFldMulAddFldR4K)] },
        { nameof(Shapes.IntsToFields), 1, [nameof(Op.StfldConvI4R4)] },
        { nameof(Shapes.Grid), 1, [nameof(Op.PairAddI4LdelemPK), nameof(Op.AddI8SubLdelemPK), nameof(Op.AddI8AddI4)] },
    };

    /// <summary>
    /// Nothing is executed here: the shape is judged by the instruction list alone, so a row needs
    /// an argument count and no arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fused))]
    public void A_loop_shape_becomes_its_fused_instructions(string method, int arity, string[] fused)
    {
        var rt = new HotRuntime();
        // The image is the very file the compiled type was loaded from, so both sides work on the
        // same IL and their offsets can be compared.
        rt.Load(File.ReadAllBytes(typeof(Shapes).Assembly.Location));
        // Single demands exactly one method with this name and argument count; an overload of
        // equal arity would fail the case here.
        var hm = rt.FindMethods(rt.FindType(typeof(Shapes).FullName!)!, method, arity).Single();
        // A set of names drops order and repetition, so one occurrence anywhere in the method is
        // enough for a row to pass.
        var ops = rt.CodeOf(hm).Ins.Select(i => i.Op.ToString()).ToHashSet();
        Assert.All(fused, f => Assert.Contains(f, ops));
    }

    /// <summary>
    /// One fused instruction can fault at different places, which is why rows repeat it. ReadMover
    /// on an array of two nulls shows it: index 1 loads a null and fails at ldfld, while index -1
    /// already fails at ldelem.ref.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fused_instruction_raises_at_the_compiled_offset(string method, object?[] args, string fused, string opcode, int occurrence)
    {
        // Looks up by name alone among the public methods, so a method used in the fault table
        // can't have a public overload.
        var compiled = typeof(Shapes).GetMethods().Single(m => m.Name == method);
        // Without DoNotWrapExceptions reflection would throw a TargetInvocationException, and the
        // type comparison below would see the wrapper. The same args array goes to the interpreter
        // afterwards, so a shape that changes its arguments before failing would hand them on
        // changed.
        var expected = Assert.ThrowsAny<Exception>(() => compiled.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
        var rt = new HotRuntime();
        rt.Load(File.ReadAllBytes(typeof(Shapes).Assembly.Location));
        var hm = rt.FindMethods(rt.FindType(typeof(Shapes).FullName!)!, method, args.Length).Single();

        // Checked before the run: if the shape were no longer fused, the offsets could still agree
        // and the case would pass without testing any fused instruction.
        Assert.Contains(rt.CodeOf(hm).Ins, i => i.Op.ToString() == fused);
        var raised = Assert.ThrowsAny<Exception>(() => rt.Call(hm, null, args));

        // Compares exact types, since ThrowsAny accepts whatever exception comes.
        Assert.Equal(expected.GetType(), raised.GetType());
        var frame = rt.HotFramesOf(raised)[0];
        // The frame is text, with the offset as four upper-case hex digits: IL_001A is read as 26.
        // A frame without that pattern fails at the parse.
        Assert.Equal(OffsetOf(compiled, opcode, occurrence), int.Parse(Regex.Match(frame, @"IL_([0-9A-F]{4})").Groups[1].Value, System.Globalization.NumberStyles.HexNumber));
    }

    /// <summary>The IL offset of the <paramref name="occurrence"/>th <paramref name="name"/> instruction of a method's body.</summary>
    private static int OffsetOf(MethodInfo m, string name, int occurrence)
    {
        // Opcodes are keyed by their unsigned value because OpCode.Value is a short, in which
        // two-byte opcodes such as 0xFE01 are negative.
        var codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => (ushort)c.Value);
        var il = m.GetMethodBody()!.GetILAsByteArray()!;
        for (var at = 0; at < il.Length;)
        {
            // Keeps the offset of the first opcode byte, ahead of any prefix and operand, as that
            // is the offset that identifies an instruction.
            var start = at;
            var value = (ushort)il[at++];
            // 0xFE announces a two-byte opcode, so the next byte is joined to it: FE 01 becomes
            // 0xFE01.
            if (value == 0xFE)
                value = (ushort)(0xFE00 | il[at++]);
            var op = codes[value];
            // The count drops on a matching name only, because && stops at a mismatch; an
            // occurrence of 3 returns at the third match. Counting starts at 1.
            if (op.Name == name && --occurrence == 0)
                return start;
            // Steps over the operand, whose size must be exact or operand bytes would be read as
            // opcodes. A switch holds a count and then that many four-byte targets, so three
            // targets take 4 + 4 * 3 = 16 bytes. Tokens, long branches, ints and floats fall to
            // the final 4.
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
        }
        throw new InvalidOperationException($"{m.Name} has no {name} #{occurrence}");
    }
}
