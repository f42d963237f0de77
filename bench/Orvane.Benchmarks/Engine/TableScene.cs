using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Benchmarks.Engine;

/// <summary>A game table as the benchmark draws it: four seats with avatar, frame, five labels and 13 card
/// slots each (52 cards with faces and buttons), a turn highlight drained by a routine every frame, a card
/// gliding every frame, a room line and a few more labels — 30 labels in all.</summary>
internal static class TableScene
{
    public static HeadlessHost Build()
    {
        var host = new HeadlessHost();
        GameEngine engine = host.Engine;
        engine.Screens.Register("Game", root => Fill(engine, root));
        engine.Screens.Load("Game");
        host.Step(3);
        return host;
    }

    private static void Fill(GameEngine engine, Node root)
    {
        root.AddComponent<Box>(b => b.Color = new Color(0.05f, 0.3f, 0.15f));
        Node board = root.Child("Board", 640, 360, 1280, 720);
        Vector2[] seatAt = [new(640, 600), new(1120, 360), new(640, 110), new(160, 360)];
        for (int s = 0; s < 4; s++)
        {
            Node seat = board.Child($"Seat{s}", seatAt[s].X - 640, seatAt[s].Y - 360, 560, 160);
            seat.Child("Frame", -220, 0, 110, 110).AddComponent<Box>(b => { b.Color = Color.Black.WithAlpha(0.4f); b.BorderColor = Color.White; b.BorderThickness = 2; });
            seat.Child("Avatar", -220, 0, 96, 96).AddComponent<Image>(i => i.Sprite = engine.Resources.LoadSprite($"/Avatar/av_{s + 1}"));
            string[] labels = ["lblName", "lblMoney", "lblScore", "lblStatus", "card_count"];
            for (int l = 0; l < labels.Length; l++)
                seat.Child(labels[l], -120, -60 + l * 24, 160, 22).AddComponent<Label>(x => { x.Text = $"{labels[l]} {s}"; x.FontSize = 18; x.Alignment = TextAlign.Left; });
            Node highlight = seat.Child("highlight", -220, 0, 128, 128);
            highlight.AddComponent<Image>(i => { i.Sprite = engine.Resources.LoadSprite("UI/ring"); i.FillMethod = FillMethod.Radial360; });
            highlight.AddComponent<Drain>();
            Node slots = seat.Child("Slots", 60, 0, 400, 112);
            for (int c = 0; c < 13; c++)
            {
                Node slot = slots.Child($"Slot{c}", -180 + c * 30, 0, 80, 112);
                int value = s * 13 + c + 1;
                Node card = slot.Child("Card", 0, 0, 80, 112);
                card.AddComponent<Image>(i => i.Sprite = engine.Resources.LoadSprite($"Cards/{value}"));
                card.AddComponent<Button>().AddListener(_ => { }, value);
            }
        }
        board.Find("Seat0/Slots/Slot0/Card")!.AddComponent<Glide>();
        string[] extra = ["roomInfo", "betting", "score", "timer", "notice", "result", "title", "money", "round", "stake"];
        for (int i = 0; i < extra.Length; i++)
            root.Child(extra[i], 120 + i * 110, 20, 100, 24).AddComponent<Label>(x => x.Text = extra[i]);
    }

    /// <summary>Drains its image's fill over 20 s in a routine that waits one frame at a time.</summary>
    private sealed class Drain : Component
    {
        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Image image = Node.GetComponent<Image>()!;
            while (true)
            {
                float t = 20f;
                while (t > 0f)
                {
                    t -= Time.DeltaTime;
                    image.FillAmount = t / 20f;
                    yield return null;
                }
            }
        }
    }

    /// <summary>Moves its card back and forth every frame.</summary>
    private sealed class Glide : Component
    {
        private float _phase;

        protected override void Update()
        {
            _phase += Time.DeltaTime;
            Node.LocalPosition = new Vector3(MathF.Sin(_phase) * 40f, 0f, 0f);
        }
    }
}
