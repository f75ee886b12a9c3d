/*
 * Builds the showcase's interface card and keeps its coins and floating text moving.
 * ShowcaseInterface.Build creates the canvas, the card's parts, one coin on the card and one in
 * the world, and passes the moving pieces to a ShowcaseFlights on the canvas object. That
 * component stores the 2D coin's start in Start, launches its three parts on the first Update and
 * later whenever ShowcaseBeat reports one due, and raises the counter as each coin lands.
 * Unqualified helpers such as Panel, Label and Place come from UiScene. No action is attached to
 * the button or the slider.
 */
using System.Numerics;
using Vorlith.Platform;
using static Vorlith.Scenes.UiScene;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// The interface half of the showcase, under the world: a rounded card with a soft shadow and a
/// title, a coin counter, a button, a slider, a clipped scroll list, text at three sizes, and on a
/// loop a floating text and coins flying to the counter from the interface and from the world.
/// </summary>
public static class ShowcaseInterface
{
    /// <summary>The card, in canvas units from the bottom of the window.</summary>
    public static readonly Vector2 CardSize = new(1000f, 660f);
    public const float CardBottom = 76f;
    public const float TitleSize = 64f;
    public const float ButtonTextSize = 60f;
    /// <summary>
    /// Build pairs these with a list of three words by index, so a fourth size needs a fourth word
    /// or the loop runs out of range.
    /// </summary>
    public static readonly float[] TextSizes = { 72f, 48f, 32f };
    public const int ListRows = 6;
    /// <summary>
    /// A row and its gap take 118, so the fourth row starts at 14 + 3 * 118 = 368 and the 410 of
    /// ListSize shows 42 of its 104.
    /// </summary>
    public const float RowHeight = 104f, RowGap = 14f;
    /// <summary>Short of four whole rows, so the fourth is cut by the bottom edge.</summary>
    public static readonly Vector2 ListSize = new(400f, 410f);
    public const int StartCoins = 120;
    public const int CoinsPerFlight = 5;
    public static readonly Color Track = Ink with { A = 0.14f };
    public static readonly Color ListBackground = Ink with { A = 0.08f };

    public static ShowcaseFlights Build(Engine engine, Vector3 worldCoinStart)
    {
        var canvasObj = engine.CreateObject("ShowcaseUI");
        var canvas = canvasObj.AddComponent<Canvas>(c => c.ReferenceResolution = ReferenceResolution);
        var root = canvas.RectTransform;

        var card = Panel(engine, "Card", root.Transform, Cream, CardRadius, PanelShadow);
        // Anchored and pivoted at the bottom centre, so the card's lower edge stays 76 above the
        // canvas's bottom and its top edge lies at 736.
        card.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        card.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        card.RectTransform.Pivot = new Vector2(0.5f, 0f);
        card.RectTransform.AnchoredPosition = new Vector2(0f, CardBottom);
        card.RectTransform.SizeDelta = CardSize;

        var title = Label(engine, "CardTitle", card.Transform, "Interface", TitleSize, Ink);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(250f, -70f), new Vector2(420f, 90f));
        title.Alignment = TextAlignment.MiddleLeft;

        var counter = Panel(engine, "CoinCounter", card.Transform, HudPanel, 44f, ButtonShadow);
        Place(counter.RectTransform, new Vector2(1f, 1f), new Vector2(-170f, -70f), new Vector2(260f, 88f));
        counter.RaycastTarget = false;
        var counterCoin = CoinImage(engine, "Coin", counter.Transform, 68f);
        Place(counterCoin.RectTransform, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(68f, 68f));
        var amount = Label(engine, "Amount", counter.Transform, StartCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), 48f, White);
        Place(amount.RectTransform, new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(150f, 80f));
        amount.Alignment = TextAlignment.MiddleRight;

        var button = RoundButton(engine, "Button", card.Transform, "Play", PlayGreen, 62f, ButtonTextSize);
        Place(button.GetComponent<RectTransform>()!, new Vector2(0f, 1f), new Vector2(270f, -200f), new Vector2(420f, 124f));

        BuildSlider(engine, card.Transform);

        for (int i = 0; i < TextSizes.Length; i++)
        {
            string[] words = { "Large text", "Medium text", "Small text, set finer" };
            var text = Label(engine, "Text_" + (i + 1), card.Transform, words[i], TextSizes[i], Ink with { A = 1f - i * 0.18f });
            text.Bold = i < 2;
            float y = i switch { 0 => -410f, 1 => -490f, _ => -552f };
            Place(text.RectTransform, new Vector2(0f, 1f), new Vector2(270f, y), new Vector2(440f, TextSizes[i] * 1.35f));
            text.Alignment = TextAlignment.MiddleLeft;
        }

        BuildList(engine, card.Transform);

        // The 2D coin flies inside the card, so it draws over the card and under nothing else.
        var flyingCoin = CoinImage(engine, "FlyingCoin2D", card.Transform, 72f);
        // The same point as the centre of the Play button, so the coin seems to leave from it.
        // ShowcaseFlights.Start reads this position back, so moving the coin here moves the start
        // of its flights.
        Place(flyingCoin.RectTransform, new Vector2(0f, 1f), new Vector2(270f, -200f), new Vector2(72f, 72f));
        var mover2D = flyingCoin.GameObject.AddComponent<Move2DObjectToUI>(m =>
        {
            m._burstSpeedMin = m._burstSpeedMax = 0.35f;
            m._burstRange = 110f;
            m._moveSpeedMin = m._moveSpeedMax = 0.9f;
        });

        var worldCoin = engine.CreateObject("FlyingCoin3D");
        worldCoin.Transform.Position = worldCoinStart;
        worldCoin.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Coin;
            s.Size = new Vector2(0.9f, 0.9f);
        });
        var mover3D = worldCoin.AddComponent<Move3DObjectToUI>(m =>
        {
            m._speed = 9f;
            // The screen target sits on the jellies' plane, so the coin keeps its size on the way.
            m._cameraDepthOffset = 0f;
        });

        var texts = FloatingTextScene.Build(engine);
        return canvasObj.AddComponent<ShowcaseFlights>(f =>
        {
            f.Texts = texts;
            // The coin picture inside the counter, not the counter panel, so flights end on the
            // picture and the floating text is centred under it.
            f.Counter = counterCoin.RectTransform;
            f.Amount = amount;
            f.Coin2D = mover2D;
            f.Coin3D = mover3D;
            f.Coin3DStart = worldCoinStart;
        });
    }

    /// <summary>
    /// The image ignores the pointer, so a coin crossing the card does not block what lies under
    /// it.
    /// </summary>
    static Image CoinImage(Engine engine, string name, Transform parent, float size)
    {
        var coin = engine.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Coin;
            i.Color = White;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        coin.RectTransform.SizeDelta = new Vector2(size, size);
        return coin;
    }

    static Slider BuildSlider(Engine engine, Transform parent)
    {
        var track = Panel(engine, "Slider", parent, Track, 16f, null);
        Place(track.RectTransform, new Vector2(0f, 1f), new Vector2(270f, -318f), new Vector2(400f, 32f));
        var fill = Panel(engine, "Fill", track.Transform, IconFace, 16f, null);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var handleArea = Stretch(engine, "HandleArea", track.Transform);
        var handle = Panel(engine, "Handle", handleArea.Transform, White, 32f, ButtonShadow);
        handle.RectTransform.SizeDelta = new Vector2(64f, 64f);
        return track.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
            s.SetValueWithoutNotify(0.62f);
        });
    }

    static ScrollRect BuildList(Engine engine, Transform parent)
    {
        var view = Panel(engine, "ScrollList", parent, ListBackground, 36f, null);
        Place(view.RectTransform, new Vector2(1f, 0f), new Vector2(-240f, 40f + ListSize.Y * 0.5f), ListSize);
        var content = RectTransform.Create(engine, "Content", view.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        // The gap above the first row, then six rows with a gap below each: 14 + 6 * 118 = 722.
        // The list shows 410 of it, which leaves 312 to scroll. A smaller height would put the
        // last rows out of reach.
        content.SizeDelta = new Vector2(0f, RowGap + ListRows * (RowHeight + RowGap));
        for (int i = 0; i < ListRows; i++)
        {
            var row = Panel(engine, "Row_" + (i + 1), content.Transform, White, 28f, null);
            // A row is placed by its centre, half its height below the gap: -14 - 52 = -66 for the
            // first row and -184 for the second.
            Place(row.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -RowGap - RowHeight * 0.5f - i * (RowHeight + RowGap)),
                new Vector2(ListSize.X - 2f * RowGap, RowHeight));
            var dot = Panel(engine, "Dot", row.Transform, JellyPalette.Colours[i % JellyPalette.Colours.Count], 30f, null);
            Place(dot.RectTransform, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(60f, 60f));
            var label = Label(engine, "Label", row.Transform, "Level " + (i + 1), 44f, Ink);
            Place(label.RectTransform, new Vector2(0f, 0.5f), new Vector2(210f, 0f), new Vector2(200f, 70f));
            label.Alignment = TextAlignment.MiddleLeft;
        }
        return view.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.MovementType = ScrollMovementType.Clamped;
        });
    }
}

/// <summary>
/// Replays the interface's moving parts on the showcase's beat: a floating text under the counter,
/// a coin flying from the button and one from the world to the counter, which counts them in.
/// </summary>
public sealed class ShowcaseFlights : Component
{
    /// <summary>How long before each beat each part starts, so all are mid-way at a beat.</summary>
    public const float TextLead = 0.3f, Coin2DLead = 0.5f, Coin3DLead = 0.5f;

    /// <summary>
    /// Build fills these. A missing reference drops only the parts that need it, because each
    /// method tests what it uses before it acts.
    /// </summary>
    public FloatingTextManager? Texts;
    public RectTransform? Counter;
    public TextLabel? Amount;
    public Move2DObjectToUI? Coin2D;
    public Move3DObjectToUI? Coin3D;
    public Vector3 Coin3DStart;

    readonly FloatingTextData _textLook = new() { color = UiScene.Coin, targetMovePosY = 110f, fadeDuration = 2.2f };
    /// <summary>
    /// Both delegates are made once in the constructor, so a flight does not allocate a new one for
    /// its callback.
    /// </summary>
    readonly Action _landed2D;
    readonly Action _landed3D;
    /// <summary>
    /// Holds 64 counts, from 120 to 120 + 63 * 5 = 435.
    /// </summary>
    readonly string[] _amounts = new string[64];
    int _coins = ShowcaseInterface.StartCoins;
    Vector2 _coin2DStart;
    bool _started;

    public ShowcaseFlights()
    {
        _landed2D = Landed2D;
        _landed3D = Landed3D;
    }

    /// <summary>Coins the counter shows.</summary>
    public int Coins => _coins;

    /// <summary>
    /// Has to run before the first Update, since Fly2D writes the stored start back to the coin.
    /// Without a 2D coin the start stays zero, and Fly2D returns before using it.
    /// </summary>
    protected override void Start()
    {
        if (Coin2D?.GetComponent<RectTransform>() is { } rect) _coin2DStart = rect.AnchoredPosition;
        // Labels for every count the loop reaches in a long run, made once.
        for (int i = 0; i < _amounts.Length; i++)
            _amounts[i] = (ShowcaseInterface.StartCoins + i * ShowcaseInterface.CoinsPerFlight).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // The beat is tested by frame number. Until _started is set, all three parts launch, so
        // the first frame does not wait for a beat; afterwards each waits for its own lead.
        long frame = Time.FrameCount;
        if (!_started || ShowcaseBeat.Due(frame, TextLead)) SpawnText();
        if (!_started || ShowcaseBeat.Due(frame, Coin2DLead)) Fly2D();
        if (!_started || ShowcaseBeat.Due(frame, Coin3DLead)) Fly3D();
        _started = true;
    }

    void SpawnText()
    {
        if (Texts == null || Counter == null) return;
        // Rises from below the counter into the gap above the list.
        var r = Counter.ScreenRect;
        // Starts 60 below the bottom edge of the counter's coin. The "+5" is fixed text and has to
        // change together with CoinsPerFlight.
        Texts.SpawnFloatingText(new Vector3(r.X + r.Width * 0.5f, r.Y - 60f, 0f), "+5", floatingTextData: _textLook);
    }

    void Fly2D()
    {
        if (Coin2D == null || Counter == null || Coin2D.GetComponent<RectTransform>() is not { } rect) return;
        // Puts the coin back on the button, since the last flight moved it away.
        rect.AnchoredPosition = _coin2DStart;
        var parent = rect.Transform.Parent;
        // The target is expressed in the space of the coin's parent, the card; a coin without a
        // parent takes the world position as it is.
        var target = parent == null ? Counter.Transform.Position : parent.InverseTransformPoint(Counter.Transform.Position);
        Coin2D.SetTarget(target, true, "showcase", true, 1.25f, 0.9f, _landed2D);
    }

    void Fly3D()
    {
        if (Coin3D == null || Counter == null) return;
        Coin3D.Transform.Position = Coin3DStart;
        var r = Counter.ScreenRect;
        // Aims at the centre of the counter's coin as a screen point, unlike Fly2D, which passes a
        // point local to the card.
        Coin3D.SetTarget(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f), false, "showcase", false, 1f, 0.8f, _landed3D, true);
    }

    void Landed2D()
    {
        // Hides the coin once it has arrived. This class does not switch it on again, so the next
        // flight leaves that to the mover.
        Coin2D?.GameObject.SetActive(false);
        Landed();
    }

    void Landed3D()
    {
        Coin3D?.GameObject.SetActive(false);
        Landed();
    }

    void Landed()
    {
        // Both coins come through here, so a round in which both land adds 10.
        _coins += ShowcaseInterface.CoinsPerFlight;
        // Index of the label for the new count: after the first coin (125 - 120) / 5 = 1, which is
        // "125". At 440 the step is 64, one past the last label, so the count returns to 120.
        int step = (_coins - ShowcaseInterface.StartCoins) / ShowcaseInterface.CoinsPerFlight;
        // Past the prepared labels the counter starts again rather than building new strings.
        if (step >= _amounts.Length) { _coins = ShowcaseInterface.StartCoins; step = 0; }
        if (Amount != null) Amount.Text = _amounts[step];
    }
}
