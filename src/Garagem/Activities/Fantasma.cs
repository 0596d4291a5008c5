using System.Globalization;
using System.Numerics;
using Garagem.Replay;

namespace Garagem.Activities;

/// <summary>
/// A time trial's ghost: the run kept as a replay's pose track (the car's pose, wheels, panels and lamps at the
/// replay's rate, timed from the start signal), stored in the replay's own file format and played back by pose at a
/// time, blended between samples as a replay is.
/// </summary>
public sealed class Fantasma
{
    /// <summary>Samples a second: the replay's.</summary>
    public const float Taxa = ReplayRecorder.SampleRate;

    /// <summary>Seconds between samples.</summary>
    public const float Intervalo = 1f / Taxa;

    // A long run is cut here (four minutes), so a forgotten session cannot grow the ghost file without end.
    public const int AmostrasMax = 240 * 30 + 1;

    private PoseTrack _trilha;

    /// <summary>An empty ghost for a car with this many opening panels, room for a run of the given seconds.</summary>
    public Fantasma(int paineis = 0, float segundos = 60f)
    {
        _trilha = new PoseTrack(paineis, Capacidade(segundos));
    }

    private Fantasma(PoseTrack trilha) => _trilha = trilha;

    /// <summary>The samples, in the replay's format.</summary>
    public PoseTrack Trilha => _trilha;

    public int Quantidade => _trilha.Count;

    public float Duracao => _trilha.Count <= 1 ? 0f : (float)(_trilha.End - _trilha.Start);

    /// <summary>The recorded position of sample i.</summary>
    public Vector3 Posicao(int i) => _trilha.PositionAt(i);

    public float Tempo(int i) => (float)_trilha.TimeAt(i);

    /// <summary>Samples kept for a run of this many seconds (one more so its end is in, never more than the cut).</summary>
    public static int Capacidade(float segundos) => Math.Clamp((int)MathF.Ceiling(segundos * Taxa) + 2, 2, AmostrasMax);

    /// <summary>Empties it for a new run; a car with another panel count or a longer run gets a new ring (once, at the start).</summary>
    public void Limpar(int paineis, float segundos)
    {
        if (_trilha.PanelCount != paineis || _trilha.Capacity < Capacidade(segundos))
            _trilha = new PoseTrack(paineis, Capacidade(segundos));
        _trilha.Clear();
    }

    /// <summary>Adds the car's pose at a time from the start; a full ghost keeps its first samples.</summary>
    public void Gravar(float segundos, CarParts carro)
    {
        if (_trilha.Count < _trilha.Capacity)
            _trilha.Record(segundos, carro);
    }

    /// <summary>Adds a pose of the car's root alone.</summary>
    public void Gravar(float segundos, Vector3 posicao, Quaternion rotacao)
    {
        if (_trilha.Count < _trilha.Capacity)
            _trilha.Record(segundos, posicao, rotacao);
    }

    /// <summary>The pose at <paramref name="segundos"/> from the start (held at either end).</summary>
    public (Vector3 Posicao, Quaternion Rotacao) Em(float segundos)
    {
        _trilha.PoseAt(segundos, out var p, out var r);
        return (p, r);
    }

    public Fantasma Copiar() => new(_trilha.Copy());

    /// <summary>The ghost as the replay's track file.</summary>
    public byte[] Bytes()
    {
        using var m = new MemoryStream();
        _trilha.WriteTo(m);
        return m.ToArray();
    }

    /// <summary>A ghost from a track file; <see cref="InvalidDataException"/> when it is not one, or holds more than a run may.</summary>
    public static Fantasma Ler(byte[] bytes)
    {
        try
        {
            using var m = new MemoryStream(bytes, writable: false);
            var t = PoseTrack.ReadFrom(m);
            if (t.Count > AmostrasMax || m.Position != m.Length)
                throw new InvalidDataException("not a ghost");
            return new Fantasma(t);
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("ghost cut short", ex);
        }
    }

    /// <summary>
    /// A ghost from the older records file's text line ("x,y,z,rumo;…" every 0.1 s), kept as a track of the root's pose
    /// alone; null when the line is not one.
    /// </summary>
    public static Fantasma? DeTextoAntigo(string texto)
    {
        const float antigo = 0.1f;
        var partes = texto.Length == 0 ? Array.Empty<string>() : texto.Split(';');
        if (partes.Length > AmostrasMax)
            return null;
        var f = new Fantasma(new PoseTrack(0, Math.Max(partes.Length, 2)));
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < partes.Length; i++)
        {
            var n = partes[i].Split(',');
            if (n.Length != 4)
                return null;
            for (int k = 0; k < 4; k++)
            {
                if (!float.TryParse(n[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    return null;
            }
            f._trilha.Record(i * antigo, new Vector3(v[0], v[1], v[2]), Quaternion.CreateFromAxisAngle(Vector3.UnitY, v[3] * MathF.PI / 180f));
        }
        return f;
    }
}
