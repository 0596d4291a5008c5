using System.Text;
using Garagem.Platform.Files;

namespace Garagem.Audio;

/// <summary>
/// Title and artist from a file's own tags: ID3v2 (2.3 and 2.4 text frames) or ID3v1 in an MP3, Vorbis comments in
/// an OGG. Null when the file has no title; the caller then shows the file name. Reads a few kilobytes at most.
/// </summary>
public readonly record struct TrackTags(string Title, string Artist)
{
    private const int MaxTagBytes = 256 * 1024;

    public static TrackTags? Read(string path)
    {
        try
        {
            // A FIFO or a device among the tracks must not hold the game: open as every stored file is.
            using var f = SafeFile.OpenRead(path);
            var head = new byte[10];
            if (f.Read(head, 0, 10) < 10)
                return null;
            if (head[0] == 'I' && head[1] == 'D' && head[2] == '3')
                return Id3v2(f, head);
            if (head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S')
                return Vorbis(path);
            return Id3v1(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return null;
        }
    }

    private static TrackTags? Id3v2(FileStream f, byte[] head)
    {
        int version = head[3];
        int size = Synchsafe(head, 6);
        if (version is < 3 or > 4 || size <= 0 || size > MaxTagBytes)
            return Id3v1(f);
        var tag = new byte[size];
        int got = f.Read(tag, 0, size);
        string title = "", artist = "";
        int p = 0;
        while (p + 10 <= got)
        {
            string id = Encoding.ASCII.GetString(tag, p, 4);
            if (id[0] == '\0')
                break;
            int len = version == 4 ? Synchsafe(tag, p + 4) : (tag[p + 4] << 24) | (tag[p + 5] << 16) | (tag[p + 6] << 8) | tag[p + 7];
            if (len <= 0 || p + 10 + len > got)
                break;
            if (id == "TIT2")
                title = Text(tag.AsSpan(p + 10, len));
            else if (id == "TPE1")
                artist = Text(tag.AsSpan(p + 10, len));
            p += 10 + len;
        }
        return title.Length > 0 ? new TrackTags(title, artist) : Id3v1(f);
    }

    private static TrackTags? Id3v1(FileStream f)
    {
        if (f.Length < 128)
            return null;
        var t = new byte[128];
        f.Seek(-128, SeekOrigin.End);
        if (f.Read(t, 0, 128) < 128 || t[0] != 'T' || t[1] != 'A' || t[2] != 'G')
            return null;
        string title = Latin1(t.AsSpan(3, 30)), artist = Latin1(t.AsSpan(33, 30));
        return title.Length > 0 ? new TrackTags(title, artist) : null;
    }

    private static TrackTags? Vorbis(string path)
    {
        using var reader = new NVorbis.VorbisReader(SafeFile.OpenRead(path), closeOnDispose: true);
        string title = reader.Tags.Title ?? "", artist = reader.Tags.Artist ?? "";
        return title.Length > 0 ? new TrackTags(title.Trim(), artist.Trim()) : null;
    }

    private static int Synchsafe(ReadOnlySpan<byte> b, int at) => (b[at] << 21) | (b[at + 1] << 14) | (b[at + 2] << 7) | b[at + 3];

    // A text frame: its encoding byte, then the text (Latin-1, UTF-16 with a BOM, UTF-16BE or UTF-8).
    private static string Text(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2)
            return "";
        var body = frame[1..];
        string s = frame[0] switch
        {
            1 => Encoding.Unicode.GetString(body.Length >= 2 && body[0] == 0xFE && body[1] == 0xFF
                ? Swap(body[2..]) : body.Length >= 2 && body[0] == 0xFF && body[1] == 0xFE ? body[2..].ToArray() : body.ToArray()),
            2 => Encoding.BigEndianUnicode.GetString(body),
            3 => Encoding.UTF8.GetString(body),
            _ => Encoding.Latin1.GetString(body),
        };
        return s.TrimEnd('\0').Trim();
    }

    private static byte[] Swap(ReadOnlySpan<byte> b)
    {
        var r = b.ToArray();
        for (int i = 0; i + 1 < r.Length; i += 2)
            (r[i], r[i + 1]) = (r[i + 1], r[i]);
        return r;
    }

    private static string Latin1(ReadOnlySpan<byte> b) => Encoding.Latin1.GetString(b).TrimEnd('\0', ' ').Trim();
}
