using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Combat;

namespace Salvo.Hud;

/// <summary>
/// A "+1" at each kill, beside the rising coin: it shows at the enemy's point on the screen,
/// rises by <c>_rise</c> UI units and fades out within <c>_duration</c> seconds of game time.
/// The labels are made once and reused, so a kill allocates nothing once they exist.
/// </summary>
public sealed class KillPopText : Behaviour
{
    private const string Text = "+1";

    [Authored]
    [ContentRange(0.05, 10)]
    private float _duration = 0.8f;

    [Authored]
    [ContentRange(0, 2000)]
    private float _rise = 90f;

    [Authored]
    [ContentRange(1, 400)]
    private float _fontSize = 44f;

    [Authored]
    private UiColor _color = new(1f, 0.88f, 0.3f);

    /// <summary>Where the text sits from the enemy's point, in UI units: beside the coin rather than on it.</summary>
    [Authored]
    private Vector2 _offset = new(58f, 8f);

    /// <summary>The most shown at once; a kill beyond it takes over the oldest.</summary>
    [Authored]
    [ContentRange(1, 64)]
    private int _capacity = 8;

    private readonly List<Pop> _pops = new();
    private EnemyKills? _kills;

    /// <summary>How many are showing now.</summary>
    public int Showing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _pops.Count; i++)
            {
                if (_pops[i].Age >= 0f)
                    n++;
            }

            return n;
        }
    }

    /// <summary>The text label of pop <paramref name="index"/> (below <see cref="Made"/>) and whether it shows now.</summary>
    public (UiLabel Label, bool Shown) this[int index] => (_pops[index].Label, _pops[index].Age >= 0f);

    /// <summary>How many labels have been made so far.</summary>
    public int Made => _pops.Count;

    protected override void OnCreated()
    {
        _kills = EnemyKills.Of(Engine);
        _kills.Killed += OnKilled;
    }

    protected override void OnDestroyed()
    {
        if (_kills is not null)
            _kills.Killed -= OnKilled;
        _kills = null;
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameDeltaTime;
        for (var i = 0; i < _pops.Count; i++)
        {
            var pop = _pops[i];
            if (pop.Age < 0f)
                continue;
            pop.Age += dt;
            if (pop.Age >= _duration)
            {
                Hide(pop);
                continue;
            }

            Place(pop);
        }
    }

    private void OnKilled(Enemy enemy, Rocket? rocket)
    {
        if (!IsActiveAndEnabled || !EnemyKills.ScreenPointOf(Engine.Cameras.Main, enemy, out var p))
            return;
        var pop = Take();
        pop.Shadow.Transform.SceneObject.SetActive(true);
        UiCanvas.MoveTo(pop.Shadow, p, Engine.Screen);
        pop.Start = pop.Shadow.AnchoredPosition + _offset;
        pop.Age = 0f;
        Place(pop);
    }

    private void Place(Pop pop)
    {
        var t = Math.Clamp(pop.Age / _duration, 0f, 1f);
        var rise = 1f - (1f - t) * (1f - t);
        pop.Shadow.AnchoredPosition = pop.Start + new Vector2(0f, _rise * rise);
        // In fast, held, then out over the last third.
        var alpha = MathF.Min(1f, t / 0.12f) * MathF.Min(1f, (1f - t) / 0.35f);
        pop.Label.Color = _color with { A = _color.A * alpha };
        pop.Shadow.Color = new UiColor(0.12f, 0.08f, 0.02f, 0.7f * alpha);
    }

    private Pop Take()
    {
        Pop? oldest = null;
        for (var i = 0; i < _pops.Count; i++)
        {
            var pop = _pops[i];
            if (pop.Age < 0f)
                return pop;
            if (oldest is null || pop.Age > oldest.Age)
                oldest = pop;
        }

        if (_pops.Count < _capacity || oldest is null)
        {
            var made = Make();
            _pops.Add(made);
            return made;
        }

        return oldest;
    }

    /// <summary>A dark copy a little down and right, with the text itself over it: it reads on the sky and on the grass.</summary>
    private Pop Make()
    {
        var shadowObject = new SceneObject(Engine, "KillPop");
        shadowObject.Transform.SetParent(Transform, keepWorldPose: false);
        var shadow = shadowObject.AddComponent<UiLabel>();
        var textObject = new SceneObject(Engine, "Text");
        textObject.Transform.SetParent(shadowObject.Transform, keepWorldPose: false);
        var label = textObject.AddComponent<UiLabel>();
        Dress(shadow, Vector2.Zero);
        Dress(label, new Vector2(0.5f, 0.5f));
        label.AnchoredPosition = new Vector2(-2f, 2f);
        return new Pop(shadow, label) { Age = -1f };
    }

    private void Dress(UiLabel label, Vector2 anchor)
    {
        label.Text = Text;
        label.Bold = true;
        label.FontSize = _fontSize;
        label.Size = new Vector2(_fontSize * 2.5f, _fontSize * 1.4f);
        label.Anchor = anchor;
    }

    private static void Hide(Pop pop)
    {
        pop.Age = -1f;
        pop.Shadow.SceneObject.SetActive(false);
    }

    /// <summary>One "+1": its age, or −1 when it is free.</summary>
    private sealed class Pop
    {
        public Pop(UiLabel shadow, UiLabel label)
        {
            Shadow = shadow;
            Label = label;
        }

        public UiLabel Shadow { get; }

        public UiLabel Label { get; }

        public Vector2 Start { get; set; }

        public float Age { get; set; }
    }
}
