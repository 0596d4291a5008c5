using System.Globalization;
using System.Numerics;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.PaintShop;

/// <summary>
/// The paint shop of a showroom: edits a draft look of the shown car on its turntable, with undo, back to the car as
/// bought, a price for the changes, and a code to copy or paste. Buying stores the look; closing without buying puts
/// the bought look back on the car.
/// </summary>
public sealed class Oficina : Script
{
    public const string TextoSemMudancas = "Sem mudanças";
    public const string TextoPreview = "Prévia: compre o carro para ficar com este visual.";

    /// <summary>The twelve preset colours.</summary>
    public static readonly Rgba[] Presets =
    {
        Rgba.Hex("#F2F2EE"), Rgba.Hex("#101214"), Rgba.Hex("#9EA3A8"), Rgba.Hex("#C62828"),
        Rgba.Hex("#FF8F00"), Rgba.Hex("#F5C518"), Rgba.Hex("#2E7D32"), Rgba.Hex("#00A6A6"),
        Rgba.Hex("#1565C0"), Rgba.Hex("#283593"), Rgba.Hex("#6A1B9A"), Rgba.Hex("#FF6F91"),
    };

    // Scene values.
    public CarDress[] Carros = Array.Empty<CarDress>();
    public SceneObject Painel = null!;
    public SceneObject AbaCores = null!;
    public SceneObject AbaRodas = null!;
    public Label Titulo = null!;
    public Image Quadrado = null!;
    public Button QuadradoBotao = null!;
    public Panel Marcador = null!;
    public Slider Matiz = null!;
    public InputField Hex = null!;
    public Panel Amostra = null!;
    public Button[] Alvos = Array.Empty<Button>();
    public Button[] Acabamentos = Array.Empty<Button>();
    public Button Original = null!;
    public Label[] Valores = Array.Empty<Label>();
    public Label Preco = null!;
    public Label Saldo = null!;
    public Button Comprar = null!;
    public InputField Codigo = null!;
    public MensagemOficina Mensagem = null!;
    public SceneObject SemDinheiro = null!;
    public Label SemDinheiroTexto = null!;
    /// <summary>Closed while the shop is open (the "Personalizar" panel), so the two do not overlap.</summary>
    public SceneObject? Personalizar;
    /// <summary>The showroom's orbit camera: while the shop is open it looks past the car, so the car stands clear of the panel.</summary>
    public World.CameraVitrine? Orbita;
    private Vector3 _cameraShift;

    private readonly List<CarLook> _history = new();
    private readonly CachedText _money = new();
    private CarDress? _car;
    private CarLook _bought = null!;
    private CarLook _draft = null!;
    private bool _preview;
    private ColourTarget _target;
    private float _hue, _sat, _val;
    private float _shownHue = float.NaN;
    private bool _dragging;
    private bool _dirty;
    private string _priceText = "";

    public bool IsOpen => Painel is not null && Painel.ActiveSelf;

    /// <summary>The look being edited (on the turntable while the shop is open).</summary>
    public CarLook Draft => _draft;

    public CarLook Bought => _bought;

    public ColourTarget Alvo => _target;

    /// <summary>The price of the draft over the bought look.</summary>
    public float Total => _car is null ? 0f : PaintShopPrices.Of(_bought, _draft, _car.Car.StockLook);

    /// <summary>True while a pasted code for a car not owned is shown.</summary>
    public bool IsPreview => _preview;

    /// <summary>Opens the shop on the showroom's chosen car; nothing happens for a slot without a car.</summary>
    public void Abrir()
    {
        int slot = DataGame.SelectionIndexCar;
        if (slot < 0 || slot >= Carros.Length)
            return;
        Open(Carros[slot], preview: !ShowroomRules.IsChosenOwned(Carros.Length));
    }

    private void Open(CarDress car, bool preview)
    {
        _car = car;
        _bought = Owner.Host.GetSystem<CarLooks>().Get(car.Car);
        _draft = _bought;
        _preview = preview;
        _history.Clear();
        Titulo.Text = "Oficina: " + car.Car.Definition.Name;
        Personalizar?.SetActive(false);
        if (!Painel.ActiveSelf)
            ShiftCamera(open: true);
        Painel.SetActive(true);
        SemDinheiro.SetActive(false);
        MostrarCores();
        SetTarget(ColourTarget.Pintura);
        _dirty = true;
    }

    /// <summary>Closes the shop; an unbought draft goes and the car shows its bought look again.</summary>
    public void Fechar()
    {
        if (_car is not null)
            _car.Apply(Owner.Host.GetSystem<CarLooks>().Get(_car.Car));
        _car = null;
        _preview = false;
        if (Painel.ActiveSelf)
            ShiftCamera(open: false);
        Painel.SetActive(false);
        SemDinheiro.SetActive(false);
    }

    // Moves the orbit's target and the eye sideways together, so the view turns not at all and the car slides left.
    private void ShiftCamera(bool open)
    {
        if (Orbita is null || Orbita.IsDestroyed)
            return;
        var eye = Orbita.Transform;
        if (!open)
        {
            Orbita.Alvo -= _cameraShift;
            eye.Position -= _cameraShift;
            _cameraShift = Vector3.Zero;
            return;
        }
        var camera = Orbita.Owner.GetComponent<Camera>();
        var panel = Painel.GetComponent<UiElement>()!.ComputeRect(Owner.Host.Ui.CanvasSize);
        var canvas = Owner.Host.Ui.CanvasSize;
        var forward = Orbita.Alvo - eye.Position;
        float distance = forward.Length();
        var right = Vector3.Cross(forward, Vector3.UnitY);
        if (distance < 1e-3f || right.LengthSquared() < 1e-6f || canvas.Y <= 0f)
            return;
        float halfHeight = distance * MathF.Tan((camera?.FieldOfViewDegrees ?? 60f) * 0.5f * Rotations.DegreesToRadians);
        // The car's centre goes to the middle of what the panel leaves free.
        float free = Math.Clamp(panel.X / canvas.X, 0.2f, 1f);
        _cameraShift = Vector3.Normalize(right) * ((1f - free) * halfHeight * canvas.X / canvas.Y * 0.9f);
        Orbita.Alvo += _cameraShift;
        eye.Position += _cameraShift;
    }

    public void MostrarCores()
    {
        AbaCores.SetActive(true);
        AbaRodas.SetActive(false);
    }

    public void MostrarRodas()
    {
        AbaCores.SetActive(false);
        AbaRodas.SetActive(true);
    }

    /// <summary>Makes the draft the look; the previous draft can come back with <see cref="Desfazer"/>.</summary>
    public void Mudar(CarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (_car is null || look == _draft || !look.IsValid())
            return;
        _history.Add(_draft);
        _draft = look;
        _car.Apply(look);
        _dirty = true;
    }

    public void Desfazer()
    {
        if (_car is null || _history.Count == 0)
            return;
        _draft = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        _car.Apply(_draft);
        SetTarget(_target);
        _dirty = true;
    }

    /// <summary>The car as it was bought (an undoable change).</summary>
    public void Restaurar()
    {
        if (_car is null)
            return;
        Mudar(_car.Car.StockLook);
        SetTarget(_target);
    }

    /// <summary>Pays for the draft and stores it; short of money, the not-enough-money panel opens and nothing changes.</summary>
    public void ComprarVisual()
    {
        if (_car is null || _preview)
            return;
        float price = Total;
        if (!(DataGame.Result >= price))
        {
            SemDinheiroTexto.Text = string.Format(CultureInfo.CurrentCulture, "Dinheiro insuficiente!\nO visual custa {0:C0}.", price);
            SemDinheiro.SetActive(true);
            return;
        }
        DataGame.Result -= price;
        if (!Owner.Host.GetSystem<CarLooks>().Set(_car.Car, _draft))
            Mensagem.Mostrar("Não foi possível salvar o visual no disco.");
        else
            Mensagem.Mostrar(price > 0f ? "Visual comprado!" : "Visual salvo.");
        _bought = _draft;
        _dirty = true;
    }

    public void SetTarget(ColourTarget target)
    {
        _target = target;
        if (_car is null)
            return;
        (_hue, _sat, _val) = Hsv.FromRgb(ColourOf(_draft, target));
        Matiz.Value = _hue;
        _dirty = true;
    }

    /// <summary>The colour the picker edits, in the draft.</summary>
    public Rgba ColourOf(CarLook l, ColourTarget t) => t switch
    {
        ColourTarget.Pintura => l.Paint,
        ColourTarget.SegundaCor => l.Second ?? _car?.TrimMaterial.Color ?? Rgba.Black,
        ColourTarget.Aro => l.Rim ?? Content.WheelSets.All[Customisation.SeleçaoRodas.Wrap(DataGame.RodasIndex)].RimColor,
        ColourTarget.Pinca => l.Caliper,
        ColourTarget.Fumaca => l.Smoke,
        _ => l.Neon,
    };

    /// <summary>Sets the picked colour on the chosen part of the draft.</summary>
    public void SetColour(Rgba colour)
    {
        var c = CarLookFile.Quantise(colour);
        Mudar(_target switch
        {
            ColourTarget.Pintura => _draft with { Paint = c },
            ColourTarget.SegundaCor => _draft with { Second = c },
            ColourTarget.Aro => _draft with { Rim = c },
            ColourTarget.Pinca => _draft with { Caliper = c },
            ColourTarget.Fumaca => _draft with { Smoke = c },
            _ => _draft with { Neon = c },
        });
        var (_, sat, val) = Hsv.FromRgb(c);
        (_sat, _val) = (sat, val);
    }

    /// <summary>The chosen part back to how the car came (no second colour, the wheel set's own rims).</summary>
    public void CorOriginal()
    {
        if (_car is null)
            return;
        var stock = _car.Car.StockLook;
        Mudar(_target switch
        {
            ColourTarget.Pintura => _draft with { Paint = stock.Paint, Finish = stock.Finish },
            ColourTarget.SegundaCor => _draft with { Second = null },
            ColourTarget.Aro => _draft with { Rim = null, RimFinish = stock.RimFinish },
            ColourTarget.Pinca => _draft with { Caliper = stock.Caliper },
            ColourTarget.Fumaca => _draft with { Smoke = stock.Smoke },
            _ => _draft with { Neon = stock.Neon },
        });
        SetTarget(_target);
    }

    public void SetFinish(PaintFinish finish)
    {
        if (_target == ColourTarget.Aro)
            Mudar(_draft with { Rim = _draft.Rim ?? ColourOf(_draft, ColourTarget.Aro), RimFinish = finish });
        else if (_target == ColourTarget.Pintura)
            Mudar(_draft with { Finish = finish });
    }

    /// <summary>Applies the hex field's colour; a text that is not a colour is refused with a message.</summary>
    public void AplicarHex()
    {
        if (CarLookFile.ParseHex(Hex.Text) is { } c)
        {
            SetColour(c);
            SetTarget(_target);
        }
        else
            Mensagem.Mostrar("Cor inválida: use seis dígitos hexadecimais, como #C62828.");
    }

    public void Preset(int index)
    {
        SetColour(Presets[index]);
        SetTarget(_target);
    }

    /// <summary>Steps one of the wheel, glass and underglow rows (0 size, 1 profile, 2–3 offsets, 4–5 camber, 6 tint, 7 underglow).</summary>
    public void Passo(int row, int direction)
    {
        var l = _draft;
        int d = Math.Sign(direction);
        Mudar(row switch
        {
            0 => l with { WheelInches = StepWheel(l.WheelInches, d) },
            1 => l with { TyreProfile = StepIn(CarLook.Profiles, l.TyreProfile, d) },
            2 => l with { OffsetFrontMm = Math.Clamp(l.OffsetFrontMm + d * CarLook.OffsetStepMm, -CarLook.OffsetLimitMm, CarLook.OffsetLimitMm) },
            3 => l with { OffsetRearMm = Math.Clamp(l.OffsetRearMm + d * CarLook.OffsetStepMm, -CarLook.OffsetLimitMm, CarLook.OffsetLimitMm) },
            4 => l with { CamberFront = Math.Clamp(l.CamberFront + d * CarLook.CamberStep, CarLook.CamberLowest, CarLook.CamberHighest) },
            5 => l with { CamberRear = Math.Clamp(l.CamberRear + d * CarLook.CamberStep, CarLook.CamberLowest, CarLook.CamberHighest) },
            6 => l with { TintPercent = StepIn(CarLook.Tints, l.TintPercent, d) },
            _ => l with { NeonOn = !l.NeonOn },
        });
    }

    /// <summary>Puts the draft's code in the code field and on the clipboard.</summary>
    public void CopiarCodigo()
    {
        if (_car is null)
            return;
        string code = CarCode.Encode(_car.Car, _draft);
        Codigo.Text = code;
        Owner.Host.Services.Clipboard.SetText(code);
        Mensagem.Mostrar("Código copiado: " + code);
    }

    /// <summary>Reads a code from the clipboard into the field and uses it.</summary>
    public void ColarCodigo()
    {
        string? text = Owner.Host.Services.Clipboard.GetText();
        if (!string.IsNullOrWhiteSpace(text))
            Codigo.Text = text.Trim();
        UsarCodigo();
    }

    /// <summary>
    /// Uses the code in the field: for an owned car of this showroom it becomes that car's draft; for a car not owned it
    /// is shown as a preview; a bad code or one for the other showroom is refused with the reason.
    /// </summary>
    public void UsarCodigo()
    {
        if (!CarCode.TryDecode(Codigo.Text, out var id, out var look, out string reason))
        {
            Mensagem.Mostrar(reason);
            return;
        }
        if (Carros.Length == 0 || id.SecondCatalogue != Carros[0].Car.SecondCatalogue || id.Slot >= Carros.Length)
        {
            Mensagem.Mostrar(id.SecondCatalogue ? "Este código é de um carro do segundo salão." : "Este código é de um carro do salão principal.");
            return;
        }
        if (_car is not null && _car.Car != id)
            _car.Apply(Owner.Host.GetSystem<CarLooks>().Get(_car.Car));
        DataGame.SelectionIndexCar = id.Slot;
        bool owned = ShowroomRules.IsChosenOwned(Carros.Length);
        if (_car is null || _car.Car != id || _preview != !owned)
            Open(Carros[id.Slot], preview: !owned);
        Mudar(look!);
        SetTarget(_target);
        Mensagem.Mostrar(owned ? "Código aplicado: compre para ficar com ele." : TextoPreview);
    }

    protected override void OnFrame()
    {
        if (!IsOpen || _car is null)
            return;
        // The showroom moved to another car under the shop: the shop closes rather than edit a car not shown.
        if (DataGame.SelectionIndexCar != _car.Car.Slot)
        {
            Fechar();
            return;
        }
        Saldo.Text = _money.Format(DataGame.Result, "Saldo: {0:C0}");
        DragSquare();
        if (Matiz.Value != _hue)
        {
            _hue = Matiz.Value;
            SetColour(Hsv.ToRgb(_hue, _sat, _val));
        }
        if (_dirty)
            Refresh();
    }

    private void DragSquare()
    {
        if (QuadradoBotao.Pressed)
        {
            var r = QuadradoBotao.ComputeRect(Owner.Host.Ui.CanvasSize);
            var p = Owner.Host.Ui.PointerPosition;
            if (r.Width > 0f && r.Height > 0f)
            {
                float s = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
                float v = 1f - Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f);
                if (s != _sat || v != _val)
                    PickSv(s, v, history: !_dragging);
            }
            _dragging = true;
        }
        else
            _dragging = false;
    }

    /// <summary>Picks saturation and value on the square (keyboard and pointer).</summary>
    public void PickSv(float saturation, float value, bool history = true)
    {
        _sat = Math.Clamp(saturation, 0f, 1f);
        _val = Math.Clamp(value, 0f, 1f);
        if (!history && _history.Count > 0 && _car is not null)
        {
            // One drag is one step of the history: later moves replace the draft the drag's start made.
            var c = CarLookFile.Quantise(Hsv.ToRgb(_hue, _sat, _val));
            var look = WithColour(_draft, c);
            if (look != _draft)
            {
                _draft = look;
                _car.Apply(look);
                _dirty = true;
            }
            return;
        }
        float keepSat = _sat, keepVal = _val;
        SetColour(Hsv.ToRgb(_hue, _sat, _val));
        (_sat, _val) = (keepSat, keepVal);
    }

    /// <summary>Arrows on the focused square move the pick; true when the command was taken.</summary>
    public bool OnNavigation(NavCommand command)
    {
        if (!QuadradoBotao.HasNavigationFocus)
            return false;
        const float step = 0.05f;
        switch (command)
        {
            case NavCommand.Left: PickSv(_sat - step, _val); return true;
            case NavCommand.Right: PickSv(_sat + step, _val); return true;
            case NavCommand.Up: PickSv(_sat, _val + step); return true;
            case NavCommand.Down: PickSv(_sat, _val - step); return true;
            default: return false;
        }
    }

    private CarLook WithColour(CarLook l, Rgba c) => _target switch
    {
        ColourTarget.Pintura => l with { Paint = c },
        ColourTarget.SegundaCor => l with { Second = c },
        ColourTarget.Aro => l with { Rim = c },
        ColourTarget.Pinca => l with { Caliper = c },
        ColourTarget.Fumaca => l with { Smoke = c },
        _ => l with { Neon = c },
    };

    private void Refresh()
    {
        _dirty = false;
        var l = _draft;
        if (_hue != _shownHue)
        {
            PaintSquare(Quadrado.Texture!, _hue);
            _shownHue = _hue;
        }
        var colour = ColourOf(l, _target);
        Amostra.Color = colour;
        if (!Hex.IsFocused)
            Hex.Text = CarLookFile.Hex(colour);
        var r = Quadrado.ComputeRect(Owner.Host.Ui.CanvasSize);
        var parent = Quadrado.Owner.Parent?.GetComponent<UiElement>()?.ComputeRect(Owner.Host.Ui.CanvasSize) ?? default;
        Marcador.Place(Anchor.TopLeft, r.X - parent.X + _sat * r.Width - 6f, r.Y - parent.Y + (1f - _val) * r.Height - 6f, 12f, 12f);
        for (int i = 0; i < Alvos.Length; i++)
            Alvos[i].Color = i == (int)_target ? Scenes.UiKit.Accent : Scenes.UiKit.Blue;
        if (Alvos.Length > (int)ColourTarget.SegundaCor)
            Alvos[(int)ColourTarget.SegundaCor].Interactable = _car!.HasSecondColour;
        bool finishes = _target is ColourTarget.Pintura or ColourTarget.Aro;
        var finish = _target == ColourTarget.Aro ? l.RimFinish : l.Finish;
        for (int i = 0; i < Acabamentos.Length; i++)
        {
            Acabamentos[i].Interactable = finishes;
            Acabamentos[i].Color = finishes && (int)finish == i && (_target != ColourTarget.Aro || l.Rim is not null) ? Scenes.UiKit.Accent : PaintShopScreen.Plain;
        }
        if (Valores.Length >= 8)
        {
            Valores[0].Text = l.WheelInches == 0 ? "De fábrica" : l.WheelInches.ToString(CultureInfo.CurrentCulture) + "\"";
            Valores[1].Text = l.WheelInches == 0 ? "—" : l.TyreProfile.ToString(CultureInfo.CurrentCulture) + " %";
            Valores[2].Text = Mm(l.OffsetFrontMm);
            Valores[3].Text = Mm(l.OffsetRearMm);
            Valores[4].Text = Degrees(l.CamberFront);
            Valores[5].Text = Degrees(l.CamberRear);
            Valores[6].Text = l.TintPercent.ToString(CultureInfo.CurrentCulture) + " %";
            Valores[7].Text = l.NeonOn ? "Ligado" : "Desligado";
        }
        float total = Total;
        _priceText = _preview ? "Prévia (carro não comprado)"
            : total > 0f ? string.Format(CultureInfo.CurrentCulture, "Total: {0:C0}", total)
            : l == _bought ? TextoSemMudancas : "Total: grátis";
        Preco.Text = _priceText;
        Comprar.Interactable = !_preview && l != _bought;
    }

    private static string Mm(int mm) => (mm > 0 ? "+" : "") + mm.ToString(CultureInfo.CurrentCulture) + " mm";

    private static string Degrees(float d) => (d > 0f ? "+" : "") + d.ToString("0.0", CultureInfo.CurrentCulture) + "°";

    private static int StepWheel(int inches, int d)
    {
        if (inches == 0)
            return d > 0 ? CarLook.SmallestWheel : 0;
        int next = inches + d;
        return next < CarLook.SmallestWheel ? 0 : Math.Min(next, CarLook.LargestWheel);
    }

    private static int StepIn(int[] values, int value, int d)
    {
        int i = Array.IndexOf(values, value);
        return values[Math.Clamp(i + d, 0, values.Length - 1)];
    }

    /// <summary>Draws the saturation (left to right) and value (top to bottom) square of a hue into the texture.</summary>
    public static void PaintSquare(Texture texture, float hue)
    {
        int w = texture.Width, h = texture.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                texture.SetPixel(x, y, Hsv.ToRgb(hue, x / (float)(w - 1), 1f - y / (float)(h - 1)));
        texture.MarkChanged();
    }
}
