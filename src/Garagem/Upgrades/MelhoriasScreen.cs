/*
 * Assembles the panel once for a showroom and wires it to a Melhorias script, which does the work
 * from then on. Build first fits each car with its damage display, then creates the script and
 * fills its fields, lays out one row per part followed by the damage row, balance and notice, and
 * finally hides the panel. Texts left empty here are filled by the script when the panel opens.
 */
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Scenes;

namespace Garagem.Upgrades;

/// <summary>Builds the upgrades and repair panel of a showroom, opened from "Personalizar" beside the paint shop's button.</summary>
public static class MelhoriasScreen
{
    /// <summary>
    /// The widest row ends at 300 + 240 = 540, leaving 20 on the right to match the left margin.
    /// </summary>
    public const float Width = 560f;
    /// <summary>
    /// With five parts the notice ends at 354 + 92 + 50 = 496; a sixth row would push it to 552,
    /// past this height.
    /// </summary>
    public const float Height = 520f;

    public static Melhorias Build(Host host, SceneObject canvas, IReadOnlyList<Content.CarRig> rigs, bool secondCatalogue, SceneObject personalizar)
    {
        ArgumentNullException.ThrowIfNull(rigs);
        // The showroom's cars show the damage they carry, so the player sees what the repair is for.
        var damage = new Damage.DanosCarro[rigs.Count];
        for (int s = 0; s < rigs.Count; s++)
        {
            // The index in rigs serves as the car's slot, so the list must be in catalogue order;
            // Melhorias indexes Danos the same way.
            damage[s] = Damage.DanosCarro.Fit(rigs[s], new PaintShop.CarId(secondCatalogue, s));
            damage[s].SegueConfiguracoes = true;
        }
        var panel = UiKit.Panel(canvas, "Melhorias", Anchor.Right, -12f, 0f, Width, Height, new Rgba(0.07f, 0.08f, 0.10f, 1f));
        panel.Roundness = 0.04f;
        var p = panel.Owner;
        // The script sits on an object of its own, so hiding the panel does not deactivate it.
        var screen = new SceneObject(host, "MelhoriasScript").AddComponent<Melhorias>();
        screen.Painel = p;
        screen.Personalizar = personalizar;
        screen.Vagas = rigs.Count;
        screen.Danos = damage;
        screen.SegundoCatalogo = secondCatalogue;
        var scope = p.AddComponent<FocusScope>();
        scope.OnBack = screen.Fechar;

        var grey = new Rgba(0.8f, 0.82f, 0.86f);
        screen.Titulo = UiKit.Label(p, "TituloMelhorias", "Melhorias", Anchor.TopLeft, 20f, 10f, 400f, 40f, 26f, TextAlign.Left, UiKit.Accent);
        UiKit.Button(p, "FecharMelhorias", "Fechar", Anchor.TopRight, -14f, 10f, 120f, 40f, UiKit.Red, screen.Fechar, 20f);
        var parts = CarUpgrades.Parts;
        screen.Estagios = new Label[parts.Length];
        screen.Comprar = new Button[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // A fresh local per turn for the click handler to capture. The loop variable is shared
            // between turns, so parts[i] inside the lambda would read past the end after the loop.
            var part = parts[i];
            float y = 66f + i * 56f;
            UiKit.Label(p, "Peca" + i, CarUpgrades.Name(part), Anchor.TopLeft, 20f, y, 150f, 44f, 22f, TextAlign.Left, grey);
            screen.Estagios[i] = UiKit.Label(p, "Estagio" + i, "", Anchor.TopLeft, 170f, y, 130f, 44f, 20f, TextAlign.Left, Rgba.White);
            screen.Comprar[i] = UiKit.Button(p, "Comprar" + i, "", Anchor.TopLeft, 300f, y, 240f, 44f, UiKit.Green, () => screen.ComprarEstagio(part), 18f);
        }
        // First free height below the part rows: five parts give 66 + 280 + 8 = 354.
        float dy = 66f + parts.Length * 56f + 8f;
        UiKit.Label(p, "Danos", "Danos", Anchor.TopLeft, 20f, dy, 150f, 44f, 22f, TextAlign.Left, grey);
        screen.EstadoDanos = UiKit.Label(p, "EstadoDanos", "", Anchor.TopLeft, 170f, dy, 130f, 44f, 20f, TextAlign.Left, Rgba.White);
        screen.BotaoReparar = UiKit.Button(p, "Reparar", "", Anchor.TopLeft, 300f, dy, 240f, 44f, UiKit.Blue, screen.Reparar, 18f);
        screen.Saldo = UiKit.Label(p, "SaldoMelhorias", "", Anchor.TopLeft, 20f, dy + 58f, 520f, 30f, 20f, TextAlign.Left, UiKit.Accent);
        screen.Aviso = UiKit.Label(p, "AvisoMelhorias", "", Anchor.TopLeft, 20f, dy + 92f, 520f, 50f, 18f, TextAlign.Left, new Rgba(1f, 0.8f, 0.7f));

        // Placed on the object that Abrir hides, so this button disappears while the panel is
        // open.
        var open = UiKit.Button(personalizar, "AbrirMelhorias", "Melhorias ›", Anchor.BottomLeft, 230f, 66f, 180f, 52f, UiKit.Accent, screen.Abrir, 22f);
        open.TextColor = Rgba.Hex("#1B1B1B");
        p.SetActive(false);
        return screen;
    }
}
