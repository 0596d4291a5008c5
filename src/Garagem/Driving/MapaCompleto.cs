using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.Driving;

/// <summary>
/// The full-screen map that the map action (M) opens and closes over the drive, and the traffic's dots on it and on
/// the minimap. The dots are made once and moved each frame.
/// </summary>
public sealed class MapaCompleto : Script
{
    public string TagAlvo = "Player";

    /// <summary>The full-screen panel (closed at the start).</summary>
    public SceneObject Tela = null!;

    /// <summary>The player's dot on the full map, and the side of both maps in canvas units.</summary>
    public Image Jogador = null!;
    public float LadoTela = 640f, LadoMini = 200f;

    /// <summary>A dot per traffic car on the minimap and on the full map.</summary>
    public Image[] PontosMini = Array.Empty<Image>();
    public Image[] PontosTela = Array.Empty<Image>();

    private InputActions? _actions;
    private Traffic.Trafego? _traffic;
    private SceneObject? _player;

    public bool Aberto => Tela.ActiveSelf;

    /// <summary>Opens the map, or closes it when open.</summary>
    public void Alternar() => Tela.SetActive(!Tela.ActiveSelf);

    protected override void OnFirstFrame()
    {
        _actions = Owner.Host.GetSystem<InputActions>();
        _traffic = Owner.Host.FindScript<Traffic.Trafego>();
    }

    protected override void OnFrame()
    {
        if (_actions!.Pressed(ControlAction.Mapa))
            Alternar();
        if (_player is null || _player.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _player = found.Length > 0 ? found[0] : null;
        }
        bool open = Tela.ActiveSelf;
        if (open && _player is not null)
            Place(Jogador, PainelConducao.MapPoint(_player.Transform.Position), LadoTela, 18f);
        int cars = _traffic?.Cars.Count ?? 0;
        for (int i = 0; i < PontosMini.Length; i++)
        {
            bool shown = i < cars && _traffic!.Cars[i].Owner.ActiveInHierarchy;
            if (PontosMini[i].Owner.ActiveSelf != shown)
                PontosMini[i].Owner.SetActive(shown);
            if (i < PontosTela.Length && PontosTela[i].Owner.ActiveSelf != (shown && open))
                PontosTela[i].Owner.SetActive(shown && open);
            if (!shown)
                continue;
            var uv = PainelConducao.MapPoint(_traffic!.Cars[i].Transform.Position);
            Place(PontosMini[i], uv, LadoMini, 4f);
            if (open && i < PontosTela.Length)
                Place(PontosTela[i], uv, LadoTela, 7f);
        }
    }

    private static void Place(Image image, System.Numerics.Vector2 uv, float side, float size) =>
        image.Place(Anchor.TopLeft, uv.X * side - size * 0.5f, uv.Y * side - size * 0.5f, size, size);

    /// <summary>A round dot picture, white so an image's colour tints it.</summary>
    public static Texture DotPicture()
    {
        const int n = 16;
        var tex = new Texture(n, n) { Name = "ponto" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                tex.SetPixel(x, y, dx * dx + dy * dy <= n * n / 4f ? Rgba.White : new Rgba(1f, 1f, 1f, 0f));
            }
        tex.MarkChanged();
        return tex;
    }
}
