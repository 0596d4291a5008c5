/*
 * Builds a button strip that swaps flat discs of different colours on the showroom floor. Build
 * turns each table entry into a template, lays out the previous and next buttons, and hands all of
 * it to a selecao component, which it returns. The templates share one lazily built mesh and
 * differ only in material.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>A choice of floor mats under the showroom turntable, stepped with "‹ Piso ›" through a template list selector.</summary>
internal static class ShowroomFloors
{
    /// <summary>
    /// Table order is the order of the templates given to the selector; a new row here adds a
    /// choice with no other change.
    /// </summary>
    private static readonly (string Name, Rgba Colour)[] s_mats =
    {
        ("PisoGrafite", Rgba.Hex("#2B2F36")),
        ("PisoVermelho", Rgba.Hex("#8E1B1B")),
        ("PisoAzul", Rgba.Hex("#1D3F73")),
        ("PisoAreia", Rgba.Hex("#A08A64")),
    };

    /// <summary>
    /// Lazy, so the mesh is built when a template first runs and every later disc reuses it.
    /// </summary>
    private static readonly Lazy<Mesh> s_disc = new(() =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, Vector3.UnitY, 3.6f, 3.6f, 0.01f, 48);
        return b.ToMesh("piso");
    });

    public static selecao Build(Host host, SceneObject canvas)
    {
        var templates = new List<Template>(s_mats.Length);
        foreach (var (name, colour) in s_mats)
        {
            // Created outside the factory, so repeated runs of one template share a single
            // material.
            var material = new Material(name) { Color = colour, Smoothness = 0.2f };
            templates.Add(new Template(name, h =>
            {
                var mat = new SceneObject(h, name);
                var r = mat.AddComponent<MeshRenderer>();
                r.Mesh = s_disc.Value;
                r.SharedMaterial = material;
                r.CastShadows = false;
                return mat;
            }));
        }
        var box = UiKit.Panel(canvas, "Piso", Anchor.BottomLeft, 24f, -24f, 250f, 64f, UiKit.Dark);
        box.Roundness = 0.4f;
        // No click action is given here or for the next button; both go to the selector through
        // Configure.
        var previous = UiKit.Button(box.Owner, "PisoAnterior", "‹", Anchor.Left, 6f, 0f, 56f, 52f, UiKit.Blue, null, 34f);
        UiKit.Label(box.Owner, "PisoTitulo", "Piso", Anchor.Center, 0f, 0f, 120f, 52f, 24f);
        var next = UiKit.Button(box.Owner, "PisoProximo", "›", Anchor.Right, -6f, 0f, 56f, 52f, UiKit.Blue, null, 34f);
        var selector = new SceneObject(host, "SelecaoPiso").AddComponent<selecao>();
        selector.Configure(templates, next, previous);
        return selector;
    }
}
