using Microsoft.Win32.SafeHandles;

namespace Garagem.Platform.Audio.Decoding;

/// <summary>
/// An audio file opened for a clip: the format found in its content and a way to start a fresh decoder on it, each
/// with its own read position. Opening checks the content and decodes a first block, so a file that is not audio
/// fails here, before any clip exists.
/// </summary>
internal sealed class AudioFileSource
{
    private readonly SafeFileHandle _handle;
    private readonly long _length;

    private AudioFileSource(SafeFileHandle handle, long length, AudioContainer container, int rate, int channels, long maxMixFrames)
    {
        MaxMixFrames = maxMixFrames;
        _handle = handle;
        _length = length;
        Container = container;
        HeaderRate = rate;
        HeaderChannels = channels;
    }

    public AudioContainer Container { get; }

    /// <summary>Most frames at the mixer's rate the file's bytes can hold, where the format says (WAV); 0 when unknown.</summary>
    public long MaxMixFrames { get; }

    private int HeaderRate { get; }

    private int HeaderChannels { get; }

    /// <summary>Opens and checks the file; throws <see cref="FileNotFoundException"/> or <see cref="AudioDecodeException"/> with a Portuguese reason.</summary>
    public static AudioFileSource Open(string path)
    {
        SafeFileHandle handle;
        try
        {
            // Never waits on a FIFO, and a device (endless /dev/zero) is refused before it is read.
            handle = Files.SafeFile.OpenReadHandle(path);
        }
        catch (Files.SafeFileException e) when (e.Kind == Files.SafeFileError.NotFound)
        {
            throw new FileNotFoundException("o arquivo não existe", path);
        }
        catch (Files.SafeFileException e) when (e.Kind == Files.SafeFileError.NotAFile && e.Type == Files.SafeFileType.Folder)
        {
            throw new FileNotFoundException("o caminho é uma pasta, não um arquivo", path);
        }
        catch (Files.SafeFileException e) when (e.Kind == Files.SafeFileError.AccessDenied)
        {
            throw new AudioDecodeException("sem permissão para ler o arquivo");
        }
        catch (Files.SafeFileException e)
        {
            throw new AudioDecodeException(e.Message);
        }
        try
        {
            long length = RandomAccess.GetLength(handle);
            if (length == 0)
                throw new AudioDecodeException("o arquivo está vazio");
            Span<byte> head = stackalloc byte[AudioSniffer.HeadBytes];
            int n = RandomAccess.Read(handle, head, 0);
            var container = AudioSniffer.Detect(head[..n], out int rate, out int channels);
            if (container == AudioContainer.Unknown)
                throw new AudioDecodeException("o conteúdo não é um áudio reconhecido (MP3, WAV, FLAC ou OGG)");
            long maxMixFrames = 0;
            if (container == AudioContainer.Wav && rate > 0)
            {
                // A data chunk may claim more than the file holds (a cut copy): count what is really there.
                AudioSniffer.WavData(head[..n], out long dataOffset, out int blockAlign);
                if (dataOffset > 0 && blockAlign > 0)
                {
                    long held = Math.Max(0, length - dataOffset) / blockAlign;
                    maxMixFrames = (long)Math.Ceiling(held * (double)AudioMixer.SampleRate / rate);
                }
            }
            return new AudioFileSource(handle, length, container, rate, channels, maxMixFrames);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A decoder from the start of the file.</summary>
    public IPcmDecoder OpenDecoder()
    {
        var stream = new SharedFileStream(_handle, _length);
        return Container == AudioContainer.Ogg
            ? VorbisDecoder.Open(stream)
            : SoundFlowDecoder.Open(stream, HeaderRate, HeaderChannels);
    }
}
