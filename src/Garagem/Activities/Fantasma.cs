using System.Globalization;
using System.Numerics;
using System.Text;

namespace Garagem.Activities;

/// <summary>
/// A run's poses, one every <see cref="Intervalo"/> seconds from the start: ground position and height in metres
/// (kept to the millimetre) and the heading in degrees. Played back by linear blending between samples.
/// Stored as one text line "x,y,z,rumo;x,y,z,rumo;…".
/// </summary>
public sealed class Fantasma
{
    public const float Intervalo = 0.1f;

    // A long run is cut here, so a forgotten session cannot grow the records file without end.
    public const int AmostrasMax = 6000;

    private readonly List<Vector4> _amostras = new();

    public int Quantidade => _amostras.Count;

    public float Duracao => _amostras.Count <= 1 ? 0f : (_amostras.Count - 1) * Intervalo;

    public Vector4 this[int i] => _amostras[i];

    public void Limpar() => _amostras.Clear();

    /// <summary>Adds the pose at the next sample time.</summary>
    public void Gravar(Vector3 posicao, float rumoGraus)
    {
        if (_amostras.Count < AmostrasMax)
            _amostras.Add(new Vector4(posicao, rumoGraus));
    }

    /// <summary>The pose at <paramref name="segundos"/> from the start (held at either end).</summary>
    public (Vector3 Posicao, float Rumo) Em(float segundos)
    {
        if (_amostras.Count == 0)
            return (Vector3.Zero, 0f);
        float f = MathF.Max(0f, segundos / Intervalo);
        int i = (int)f;
        if (i >= _amostras.Count - 1)
        {
            var u = _amostras[^1];
            return (new Vector3(u.X, u.Y, u.Z), u.W);
        }
        float t = f - i;
        var a = _amostras[i];
        var b = _amostras[i + 1];
        var p = Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), t);
        return (p, a.W + Angulos.Diferenca(b.W, a.W) * t);
    }

    public Fantasma Copiar()
    {
        var c = new Fantasma();
        c._amostras.AddRange(_amostras);
        return c;
    }

    public string Texto()
    {
        var t = new StringBuilder(_amostras.Count * 28);
        for (int i = 0; i < _amostras.Count; i++)
        {
            var s = _amostras[i];
            if (i > 0)
                t.Append(';');
            t.Append(string.Create(CultureInfo.InvariantCulture, $"{s.X:F3},{s.Y:F3},{s.Z:F3},{s.W:F1}"));
        }
        return t.ToString();
    }

    /// <summary>The ghost in a stored line, or null when the line is not one.</summary>
    public static Fantasma? Ler(string texto)
    {
        var f = new Fantasma();
        if (texto.Length == 0)
            return f;
        foreach (var parte in texto.Split(';'))
        {
            var n = parte.Split(',');
            if (n.Length != 4 || f._amostras.Count >= AmostrasMax)
                return null;
            var v = new float[4];
            for (int k = 0; k < 4; k++)
            {
                if (!float.TryParse(n[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    return null;
            }
            f._amostras.Add(new Vector4(v[0], v[1], v[2], v[3]));
        }
        return f;
    }
}
