using System.Runtime.CompilerServices;
using Tova.Engine.Scenes;

namespace Tova.Engine.Audio;

internal static class AudioRegistration
{
    // Scene data names audio sources as "AudioSource". Registering when the engine assembly loads means
    // no host can forget it: a template with a source would otherwise fail to build.
#pragma warning disable CA2255 // the engine is the one library that owns this component
    [ModuleInitializer]
    internal static void Register() => ComponentRegistry.Shared.Register<AudioSource>();
#pragma warning restore CA2255
}
