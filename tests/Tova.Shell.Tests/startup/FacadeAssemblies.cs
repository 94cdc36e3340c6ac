using System.Reflection;
using System.Reflection.Emit;

namespace Tova.Shell.Tests.startup;

/// <summary>Tiny hot-fix assemblies made on the spot: one type with one static method that does nothing.</summary>
internal static class FacadeAssemblies
{
    /// <summary>An assembly with type <paramref name="typeName"/> (a full name) and a static void <paramref name="method"/> taking <paramref name="parameters"/>.</summary>
    public static byte[] With(string typeName, string method, params Type[] parameters)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("facade_fixture"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("facade_fixture");
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var m = type.DefineMethod(method, MethodAttributes.Public | MethodAttributes.Static, typeof(void), parameters);
        m.GetILGenerator().Emit(OpCodes.Ret);
        type.CreateType();
        using var bytes = new MemoryStream();
        builder.Save(bytes);
        return bytes.ToArray();
    }
}
