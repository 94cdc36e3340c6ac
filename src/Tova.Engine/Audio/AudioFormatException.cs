namespace Tova.Engine.Audio;

/// <summary>Clip bytes that cannot be decoded: not WAV or Ogg Vorbis, an unsupported encoding, or damaged.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
