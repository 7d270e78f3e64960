using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Stands between a child and anything that leaves the child's world (the web pages, the parents'
/// corner): three numbers written in words, to be tapped in that order on nine digits scattered over
/// the card. The task is drawn anew each time; one wrong tap closes the gate, and taps beside the
/// card do nothing. A toddler reads no words, so pressing, holding or tapping at random passes at
/// most about once in 9 × 9 × 9 tries.
/// </summary>
public sealed class ParentsGate : Behaviour
{
    public const int kNumbers = 3;
    public const int kDigits = 9;

    public SceneObject? containerGate;
    public Label? lblGate, lblGateNumeros;
    public SceneObject? sprGateCard;
    /// <summary>The digit buttons: <c>gate1</c> … <c>gate9</c>, index 0 holding 1.</summary>
    public readonly Button[] gateButtons = new Button[kDigits];
    public readonly Image[] sprGateDots = new Image[kNumbers];

    private readonly int[] _answer = new int[kNumbers];
    private int _step;
    private string? _pendingUrl;
    private Action? _pendingAction;

    public bool IsOpen => containerGate is { ActiveSelf: true };
    /// <summary>The digits to tap, in order (what the words say).</summary>
    public IReadOnlyList<int> Answer => _answer;
    /// <summary>Raised when a gate closes without passing (a wrong tap, close or back).</summary>
    public event Action? Refused;

    /// <summary>Shows the gate for <paramref name="url"/>; the page opens once the task is done.</summary>
    public void ask(string url)
    {
        Open();
        _pendingUrl = url;
        Log.Info("Puerta de padres: " + url);
    }

    /// <summary>Shows the gate; <paramref name="onPassed"/> runs once the task is done.</summary>
    public void askThen(Action onPassed)
    {
        Open();
        _pendingAction = onPassed;
        Log.Info("Puerta de padres");
    }

    private void Open()
    {
        _pendingUrl = null;
        _pendingAction = null;
        _step = 0;
        DrawTask();
        containerGate?.SetActive(true);
    }

    // Three different numbers, and the nine buttons in a new scatter each time.
    private void DrawTask()
    {
        var pool = Enumerable.Range(1, kDigits).ToList();
        for (int i = 0; i < kNumbers; i++)
        {
            int j = Rng.Range(i, pool.Count);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            _answer[i] = pool[i];
        }
        if (lblGate != null) lblGate.Text = ParentsTexts.Get("kGateOrden");
        if (lblGateNumeros != null) lblGateNumeros.Text = string.Join(", ", _answer.Select(ParentsTexts.Number));
        for (int i = 0; i < kNumbers; i++) if (sprGateDots[i] != null) sprGateDots[i].Color = kDotEmpty;

        var cells = Enumerable.Range(0, kColumns * kRows).ToList();
        for (int i = 0; i < kDigits; i++)
        {
            int j = Rng.Range(i, cells.Count);
            (cells[i], cells[j]) = (cells[j], cells[i]);
            var b = gateButtons[i];
            if (b == null) continue;
            int col = cells[i] % kColumns, row = cells[i] / kColumns;
            float x = (col - (kColumns - 1) / 2f) * kCell.X + Rng.Range(-kJitter.X, kJitter.X);
            float y = kGridCentreY + ((kRows - 1) / 2f - row) * kCell.Y + Rng.Range(-kJitter.Y, kJitter.Y);
            b.Owner.LocalPosition = new Vector3(x, y, 0);
            b.Owner.LocalScale = Vector3.One;
        }
    }

    /// <summary>A tap on the button of <paramref name="digit"/>.</summary>
    public void tapDigit(int digit)
    {
        if (!IsOpen) return;
        if (_step >= kNumbers || digit != _answer[_step])
        {
            Log.Info("Puerta de padres: respuesta equivocada");
            close();
            return;
        }
        if (sprGateDots[_step] != null) sprGateDots[_step].Color = Style.Blue;
        _step++;
        if (_step < kNumbers) return;
        Passed();
    }

    private void Passed()
    {
        var url = _pendingUrl;
        var action = _pendingAction;
        _pendingUrl = null;
        _pendingAction = null;
        Log.Info("Puerta de padres abierta");
        if (url != null)
        {
            if (Engine.System.OpenUrl(url)) Hide();
            else
            {
                // Leave the address on the card for the grown-up to type.
                if (lblGate != null) lblGate.Text = ParentsTexts.Get("kSinNavegador");
                if (lblGateNumeros != null) lblGateNumeros.Text = url;
                _step = kNumbers;
            }
            return;
        }
        Hide();
        action?.Invoke();
    }

    private void Hide() => containerGate?.SetActive(false);

    /// <summary>Closes without opening anything.</summary>
    public void close()
    {
        bool was = IsOpen && _step < kNumbers;
        _pendingUrl = null;
        _pendingAction = null;
        Hide();
        if (was) Refused?.Invoke();
    }

    private static readonly Color kDotEmpty = Style.Ink.WithAlpha(0.15f);
    private const int kColumns = 5, kRows = 3;
    private static readonly Vector2 kCell = new(290, 230);
    // Small enough that no two neighbours ever touch.
    private static readonly Vector2 kJitter = new(40, 15);
    private const float kGridCentreY = -250f;
    private static readonly Vector2 kCardSize = new(1600, 1240);
    public static readonly Vector2 kDigitSize = new(190, 190);

    /// <summary>The gate's layout: a dim that swallows taps, the card with the words and its nine digits, and close.</summary>
    public static ParentsGate Build(SceneObject root)
    {
        var dim = Style.FullScreen("containerGate", root, new Color(0.2f, 0.15f, 0.25f, 0.6f));
        var container = dim.Owner;
        var gate = container.AddComponent<ParentsGate>();
        gate.containerGate = container;

        var card = Style.Panel("sprGateCard", container, kCardSize, Color.White, 60);
        card.GetComponent<Image>()!.RaycastTarget = true;
        gate.sprGateCard = card;
        var title = Style.Text("lblGateTitulo", card, ParentsTexts.Get("kGateTitulo"), 64, Style.Plum, new Vector2(1100, 100));
        title.Owner.LocalPosition = new Vector3(0, 520, 0);
        gate.lblGate = Style.Text("lblGate", card, "", 52, Style.Ink, new Vector2(1300, 90), FontFamily.Body);
        gate.lblGate.Owner.LocalPosition = new Vector3(0, 410, 0);
        gate.lblGate.ShrinkToFit = true;
        gate.lblGateNumeros = Style.Text("lblGateNumeros", card, "", 96, Style.Ink, new Vector2(1400, 140));
        gate.lblGateNumeros.Owner.LocalPosition = new Vector3(0, 290, 0);
        gate.lblGateNumeros.ShrinkToFit = true;

        for (int i = 0; i < kNumbers; i++)
        {
            var dot = new SceneObject("sprGateDot" + i, card) { Size = new Vector2(44, 44), LocalPosition = new Vector3((i - 1) * 80, 180, 0) };
            var img = dot.AddComponent<Image>();
            img.Color = kDotEmpty;
            img.CornerRadius = 22;
            img.RaycastTarget = false;
            gate.sprGateDots[i] = img;
        }

        for (int d = 1; d <= kDigits; d++)
        {
            int digit = d;
            var b = Style.RoundButton("gate" + d, card, kDigitSize, Style.Blue, kDigitSize.X / 2);
            Style.Text("lblGate" + d, b.Owner, d.ToString(), 110, Color.White, kDigitSize);
            b.OnClick += () => gate.tapDigit(digit);
            gate.gateButtons[d - 1] = b;
        }

        Style.CaptionButton("btnGateClose", card, new Vector3(700, 520, 0), new Vector2(130, 130), Style.Orange,
            "lblGateClose", "×", 90, gate.close, glyph: true, captionMoves: false, secondarySound: true);
        container.SetActive(false);
        return gate;
    }
}
