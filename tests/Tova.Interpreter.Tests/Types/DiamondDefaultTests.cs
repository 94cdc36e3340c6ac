/*
 * Holds the interpreter to the runtime's behaviour when two default implementations of one
 * interface method are equally specific. Diamond emits an image with an ambiguous entry point and
 * an unambiguous one, using Returns and CallM for the method bodies. The test loads the same bytes
 * first into a load context, to see the runtime throw, and then into a HotRuntime, which must
 * throw the same exception type.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime;
using System.Runtime.Loader;

namespace Tova.Interpreter.Tests.Types;

/// <summary>
/// Two interfaces each overriding a base interface's default method, and a class implementing both
/// without an implementation of its own: no override is most specific. C# refuses to compile the
/// class, so the fixture's IL is emitted here.
/// </summary>
public sealed class DiamondDefaultTests
{
    [Fact]
    public void Two_equally_specific_default_implementations_make_the_call_ambiguous_as_in_the_runtime()
    {
        var image = Diamond();
        // A collectible context lets Unload release the emitted assembly once the runtime half is
        // done.
        var compiled = new AssemblyLoadContext("diamond", isCollectible: true);
        try
        {
            var run = compiled.LoadFromStream(new MemoryStream(image)).GetType("Probe.C")!.GetMethod("Run")!;
            // Without DoNotWrapExceptions, Invoke would throw a TargetInvocationException, and
            // Assert.Throws accepts only the exact type.
            Assert.Throws<AmbiguousImplementationException>(() => run.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
        finally
        {
            compiled.Unload();
        }

        var rt = new HotRuntime();
        rt.Load(image);
        var c = rt.FindType("Probe.C")!;

        Assert.Throws<AmbiguousImplementationException>(() => rt.Call(rt.FindMethods(c, "Run", 0).Single(), null, Array.Empty<object?>()));
        // The control case from the same image: the same IA.M call on a D finds one override and
        // gives 2, so the failure above comes from the receiver's type and not from default
        // methods as such.
        Assert.Equal(2, rt.Call(rt.FindMethods(c, "RunOne", 0).Single(), null, Array.Empty<object?>()));
    }

    /// <summary>
    /// IA.M() returns 1; IB : IA and IC : IA override it (2 and 3); C : IB, IC does not; D : IB only.
    /// C.Run() calls IA.M on a C (ambiguous), C.RunOne() on a D (IB's override).
    /// </summary>
    private static byte[] Diamond()
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("Diamond"), typeof(object).Assembly);
        var mod = ab.DefineDynamicModule("Diamond");
        const TypeAttributes iface = TypeAttributes.Public | TypeAttributes.Interface | TypeAttributes.Abstract;

        var ia = mod.DefineType("Probe.IA", iface);
        // Virtual but not abstract, so the interface method carries a body of its own, which is
        // what makes it a default method.
        var m = ia.DefineMethod("M", MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.NewSlot | MethodAttributes.HideBySig, typeof(int), Type.EmptyTypes);
        Returns(m, 1);

        TypeBuilder Overriding(string name, int value)
        {
            var t = mod.DefineType(name, iface);
            t.AddInterfaceImplementation(ia);
            // The method is private and takes a new slot, so its dotted name binds it to nothing.
            // The DefineMethodOverride call below is what ties it to IA.M.
            var o = t.DefineMethod("Probe.IA.M", MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.NewSlot | MethodAttributes.HideBySig, typeof(int), Type.EmptyTypes);
            Returns(o, value);
            t.DefineMethodOverride(o, m);
            return t;
        }

        var ib = Overriding("Probe.IB", 2);
        var ic = Overriding("Probe.IC", 3);
        var d = mod.DefineType("Probe.D", TypeAttributes.Public | TypeAttributes.Class, typeof(object));
        d.AddInterfaceImplementation(ib);
        var dCtor = d.DefineDefaultConstructor(MethodAttributes.Public);
        var c = mod.DefineType("Probe.C", TypeAttributes.Public | TypeAttributes.Class, typeof(object));
        c.AddInterfaceImplementation(ib);
        c.AddInterfaceImplementation(ic);
        var cCtor = c.DefineDefaultConstructor(MethodAttributes.Public);
        CallM(c.DefineMethod("Run", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes), cCtor, m);
        CallM(c.DefineMethod("RunOne", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes), dCtor, m);

        // Interfaces are created before the types that implement them, with IA first, and all of
        // them before Save writes the image.
        foreach (var t in new[] { ia, ib, ic, d, c })
            t.CreateType();
        var bytes = new MemoryStream();
        ab.Save(bytes);
        return bytes.ToArray();
    }

    private static void Returns(MethodBuilder m, int value)
    {
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, value);
        il.Emit(OpCodes.Ret);
    }

    private static void CallM(MethodBuilder run, ConstructorInfo ctor, MethodInfo m)
    {
        var il = run.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        // Callvirt picks the body from the type of the object just made. A plain call would name
        // IA.M's own body and never meet the ambiguity.
        il.Emit(OpCodes.Callvirt, m);
        il.Emit(OpCodes.Ret);
    }
}
