/*
 * Works out where the lamps fit on the nose and tail of a car profile and builds their lens
 * meshes. Build measures the free face between bumper and deck at each end, shrinks and places the
 * lenses within it, and collects both sides of the car into four lamps. Each mesh is then moved
 * into the space of its lamp object, so that position, rotation and lens agree when CarFactory
 * places them.
 */
using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>The lamp objects: headlamps, brake lamps, and the left and right indicators front and back.</summary>
internal sealed class CarLamps
{
    private readonly CarProfile _p;
    private readonly BodyLoft _loft;

    public CarLamps(CarProfile profile, BodyLoft loft)
    {
        _p = profile;
        _loft = loft;
    }

    /// <summary>Width and height of one headlamp, in metres.</summary>
    public static (float Width, float Height) HeadlampSize(LampShape shape) => shape switch
    {
        LampShape.Round => (0.17f, 0.17f),
        LampShape.Slim => (0.34f, 0.055f),
        _ => (0.26f, 0.1f),
    };

    /// <summary>Farol, LuzFreio, SetaEsquerda, SetaDireita.</summary>
    public List<LampMeshes> Build()
    {
        var s = _p.Style;
        string carName = _p.Car.Name;
        float nose = _p.NoseZ;
        float tail = _p.TailZ;
        float bh = s.BumperHeight;
        float hwF = _p.HalfWidth(nose);
        float faceTop = _p.DeckHeight(nose) - 0.035f;
        float faceBottom = _p.BottomHeight(nose) + bh + 0.01f;
        var (hw, hh) = HeadlampSize(s.Head);
        // A low face shrinks the lens, but never below 0.04, so it stays visible even where the
        // face has almost no height.
        hh = MathF.Min(hh, MathF.Max(0.04f, faceTop - faceBottom));
        // Hangs the lens from the top of the face unless that would take it below the bottom. With
        // a face from 0.50 to 0.52 and a lens of 0.04, the centre is 0.52 and the excess goes
        // upwards.
        float yH = MathF.Max(faceTop - hh * 0.5f, faceBottom + hh * 0.5f);
        var head = new MeshBuilder();
        // Index 0 is the left side (+X) and 1 the right, for the rear pair too.
        var frontInd = new[] { new MeshBuilder(), new MeshBuilder() };
        for (int side = -1; side <= 1; side += 2)
        {
            // Keeps the outer edge 0.09 inside the body side: with a half-width of 0.85, a slim
            // lamp of 0.34 is centred at 0.59 and ends at 0.76. The indicator fills 0.78 to 0.83
            // beyond it.
            float x = side * (hwF - 0.09f - hw * 0.5f);
            if (s.Head == LampShape.Round)
                head.Cylinder(new Vector3(x, yH, nose - 0.01f), Vector3.UnitZ, hh * 0.5f, hh * 0.5f, 0.03f, 12);
            else
                head.Box(new Vector3(x, yH, nose + 0.006f), new Vector3(hw, hh, 0.03f));
            frontInd[side > 0 ? 0 : 1].Box(new Vector3(side * (hwF - 0.045f), yH, nose + 0.005f), new Vector3(0.05f, MathF.Min(hh, 0.07f), 0.03f));
        }

        float hwR = _p.HalfWidth(tail);
        float rearTop = _p.DeckHeight(tail) - 0.035f;
        float rearBottom = _p.BottomHeight(tail) + bh + 0.02f;
        // A strip runs from 0.045 outside the well to 0.012 inside the body side. With a well of
        // 0.70 and a half-width of 0.85 that leaves 0.093, above the 0.035 needed.
        var st = _loft.SectionAt(tail, 0);
        // Tall strips either side of a tailgate or bed gate where there is room beside the opening.
        bool strips = s.Rear != RearKind.Boot && hwR - 0.012f - (st.WellHalfWidth + 0.045f) > 0.035f;
        // Backwards is -Z, so this moves the lamps out past the skin of a tailgate or bed gate,
        // which would otherwise cover them.
        float proud = s.Rear == RearKind.Boot ? 0f : -0.03f;
        float yT = strips ? (rearBottom + rearTop) * 0.5f : rearTop - 0.05f;
        // The lamp object sits here, turned by 180 degrees. The brake frame subtracts this
        // position before rotating, so a lens face at tail - 0.04 ends up at local z = 0.01.
        var tailPos = new Vector3(0f, yT, tail - 0.03f);
        // The brake lamp faces backwards, so its lens is built straight in its own turned space.
        var brake = new MeshBuilder { Frame = Matrix4x4.CreateTranslation(-tailPos) * Matrix4x4.CreateRotationY(MathF.PI) };
        var rearInd = new[] { new MeshBuilder(), new MeshBuilder() };
        for (int side = -1; side <= 1; side += 2)
        {
            var ind = rearInd[side > 0 ? 0 : 1];
            if (strips)
            {
                float x0 = st.WellHalfWidth + 0.045f;
                float x1 = hwR - 0.012f;
                // Leaves room under the brake strip for the indicator, which starts 0.005 above
                // rearBottom and ends 0.008 below the strip.
                float y0 = rearBottom + 0.06f;
                float y1 = rearTop;
                brake.BoxMinMax(new Vector3(side > 0 ? x0 : -x1, y0, tail - 0.04f), new Vector3(side > 0 ? x1 : -x0, y1, tail + 0.01f));
                ind.BoxMinMax(new Vector3(side > 0 ? x0 : -x1, y0 - 0.055f, tail - 0.038f), new Vector3(side > 0 ? x1 : -x0, y0 - 0.008f, tail + 0.01f));
                continue;
            }
            float tw = s.Tail == LampShape.Slim ? 0.4f : s.Tail == LampShape.Round ? 0.13f : 0.27f;
            float th = s.Tail == LampShape.Slim ? 0.05f : s.Tail == LampShape.Round ? 0.13f : 0.1f;
            th = MathF.Min(th, MathF.Max(0.04f, rearTop - rearBottom));
            float y = MathF.Max(rearTop - th * 0.5f, rearBottom + th * 0.5f);
            float x = side * (hwR - 0.07f - tw * 0.5f);
            if (s.Tail == LampShape.Round)
            {
                brake.Cylinder(new Vector3(x, y, tail + 0.01f + proud), -Vector3.UnitZ, th * 0.5f, th * 0.5f, 0.03f, 12);
                ind.Cylinder(new Vector3(x - side * (tw * 0.5f + 0.06f), y, tail + 0.01f + proud), -Vector3.UnitZ, 0.035f, 0.035f, 0.025f, 8);
            }
            else
            {
                brake.Box(new Vector3(x, y, tail - 0.006f + proud), new Vector3(tw, th, 0.03f));
                // The indicator sits inboard of the brake lamp with a gap of 0.01: a lamp whose
                // inner edge is at 0.51 has its indicator from 0.45 to 0.50.
                ind.Box(new Vector3(x - side * (tw * 0.5f + 0.035f), y, tail - 0.005f + proud), new Vector3(0.05f, th * 0.8f, 0.03f));
            }
        }
        // One object, and so one spot light, serves both headlamps from the middle of the car.
        var headPos = new Vector3(0f, yH, nose + 0.02f);
        var leftPos = new Vector3(hwF - 0.045f, yH, nose + 0.02f);
        var rightPos = new Vector3(-(hwF - 0.045f), yH, nose + 0.02f);
        // Each indicator object blinks its front and rear lens together.
        frontInd[0].Append(rearInd[0]);
        frontInd[1].Append(rearInd[1]);
        return new List<LampMeshes>
        {
            new("Farol", headPos, Quaternion.Identity, head.ToMesh(carName + "/Farol", -headPos), ContentMaterials.HeadLens,
                LightKind.Spot, new Rgba(1f, 0.95f, 0.85f), 30f, 45f),
            new("LuzFreio", tailPos, Rotations.Euler(0f, 180f, 0f), brake.ToMesh(carName + "/LuzFreio"), ContentMaterials.TailLens,
                LightKind.Point, new Rgba(1f, 0.1f, 0.08f), 4f, 30f),
            new("SetaEsquerda", leftPos, Quaternion.Identity, frontInd[0].ToMesh(carName + "/SetaEsquerda", -leftPos), ContentMaterials.IndicatorLens,
                LightKind.Point, new Rgba(1f, 0.6f, 0.05f), 3f, 30f),
            new("SetaDireita", rightPos, Quaternion.Identity, frontInd[1].ToMesh(carName + "/SetaDireita", -rightPos), ContentMaterials.IndicatorLens,
                LightKind.Point, new Rgba(1f, 0.6f, 0.05f), 3f, 30f),
        };
    }
}
