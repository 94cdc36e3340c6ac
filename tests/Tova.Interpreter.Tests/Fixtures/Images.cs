using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Assembly images for the tests: this test assembly's own bytes, or a tiny one written by hand.</summary>
internal static class Images
{
    /// <summary>A runtime holding a copy of this test assembly (its fixture classes run interpreted).</summary>
    public static HotRuntime LoadSelf(int slots = 1 << 14)
    {
        var rt = new HotRuntime(slots: slots);
        rt.Load(File.ReadAllBytes(typeof(Images).Assembly.Location));
        return rt;
    }

    /// <summary>
    /// An assembly "probe" with one class <c>Probe.T</c>: a static int field <c>Counter</c>, a static
    /// method <c>Get</c> returning it, and a static void method <c>M</c> whose body
    /// <paramref name="body"/> writes (it may store into the field, whose token it is given).
    /// </summary>
    public static byte[] Probe(Action<InstructionEncoder, FieldDefinitionHandle> body)
    {
        var md = new MetadataBuilder();
        var il = new BlobBuilder();
        md.AddModule(0, md.GetOrAddString("probe.dll"), md.GetOrAddGuid(Guid.NewGuid()), default, default);
        md.AddAssembly(md.GetOrAddString("probe"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        var corlib = md.AddAssemblyReference(md.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default, default, 0, default);
        var obj = md.AddTypeReference(corlib, md.GetOrAddString("System"), md.GetOrAddString("Object"));

        var fieldSig = new BlobBuilder();
        new BlobEncoder(fieldSig).Field().Type().Int32();
        var voidSig = new BlobBuilder();
        new BlobEncoder(voidSig).MethodSignature().Parameters(0, r => r.Void(), _ => { });
        var intSig = new BlobBuilder();
        new BlobEncoder(intSig).MethodSignature().Parameters(0, r => r.Type().Int32(), _ => { });

        var field = MetadataTokens.FieldDefinitionHandle(1);
        var bodies = new MethodBodyStreamEncoder(il);
        var m = new InstructionEncoder(new BlobBuilder());
        body(m, field);
        var mOffset = bodies.AddMethodBody(m, maxStack: 8);
        var g = new InstructionEncoder(new BlobBuilder());
        g.OpCode(ILOpCode.Ldsfld);
        g.Token(field);
        g.OpCode(ILOpCode.Ret);
        var gOffset = bodies.AddMethodBody(g, maxStack: 8);

        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, field, MetadataTokens.MethodDefinitionHandle(1));
        md.AddFieldDefinition(FieldAttributes.Public | FieldAttributes.Static, md.GetOrAddString("Counter"), md.GetOrAddBlob(fieldSig));
        var first = md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, MethodImplAttributes.IL,
            md.GetOrAddString("M"), md.GetOrAddBlob(voidSig), mOffset, default);
        md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, MethodImplAttributes.IL,
            md.GetOrAddString("Get"), md.GetOrAddBlob(intSig), gOffset, default);
        md.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class,
            md.GetOrAddString("Probe"), md.GetOrAddString("T"), obj, field, first);

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), il);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
