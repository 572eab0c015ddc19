using CritterCrate.Services;
using System.Numerics;
using Platform;
using CritterCrate.Results;

namespace CritterCrate.Games.Merge;

/// <summary>The drop controller: deals pieces by the schedule, lets the player aim and drop them,
/// watches the danger line, keeps score and combo, and paces queued merges.</summary>
public sealed class animalmanager : Component, IScoredRound
{
    public const float HoldY = 1.42f;
    public const float DangerLine = 1.3f;
    public const float DangerFillRate = 0.3f;
    public const float DangerDrainRate = 1f;
    /// <summary>Most a drop lands off the aimed x. Real balls never land dead centre on one another; without it
    /// pieces dropped at one x stack into a column that never topples.</summary>
    public const float DropScatter = 0.002f;
    /// <summary>Opacity per second the score and tilt arrow fade in at once play is asked for.</summary>
    public const float HudFadeRate = 4f;

    public static animalmanager instance;

    public int maxcoins;
    public Label myscoer;
    public int myscores;
    public bool gamest;
    public GameObject tuto;
    public bool isgameover;
    public animal_dead deadsys;
    public Image dangerbar;
    public float minxx = -0.5f, maxxx = 0.5f;
    public int curs = 2;
    public AudioSource ao;
    /// <summary>A little flourish from the second merge of a combo on.</summary>
    public AudioSource comboao;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public GameObject next;
    public float maxt;
    public Transform joy;
    // Lists sized for a crowded crate, so queueing a merge or counting a bomb allocates nothing.
    public List<animaltrigger> triggerlist = new(64);
    public List<animalbomb> bomblist = new(8);
    public List<animalbomb> bomblistfree = new(8);
    /// <summary>Deals bombs and boxes between the pieces; a crate without one has none.</summary>
    public BombDealer bombs;
    readonly List<animalbomb> bombcopy = new(8);
    public float rates = 30;
    public int combo;
    public float timecombo;
    public Animator scorebar;
    public Animator danagerani;
    public float xxx;
    /// <summary>The in-game score, danger bar and tilt arrow: hidden while the menu lies over the crate.</summary>
    public Panel hud;
    bool hudShown;

    /// <summary>The pieces the schedule deals, by order 1..5, with the range their centre may be aimed in.</summary>
    public static readonly (string path, float min, float max)[] pieces =
    {
        ("animal/small", -0.521f, 0.497f),
        ("animal/middle", -0.5082f, 0.485f),
        ("animal/middle2", -0.4882f, 0.4684f),
        ("animal/big", -0.466f, 0.446f),
        ("animal/big2", -0.433f, 0.417f),
    };

    static readonly string[] soundNames = { "small", "middle", "middle2", "big", "big2", "big3", "big4", "big5", "big6", "big7" };

    /// <summary>Bodies the physics makes room for ahead of a round: the fullest crate seen (about 180 pieces and
    /// boxes) with its walls and the pooled copies waiting, so reshaping the pile allocates nothing in play.</summary>
    public const int PhysicsRoom = 240;

    public override void OnCreated()
    {
        instance = this;
        Rounds.scored = this;
        waitDrop = new WaitUntil(() => dealsdue > 0);
        gems(1);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (Rounds.scored == this) Rounds.scored = null;
    }

    /// <summary>Every list of the game that holds a piece learns here that it left play, merged, blown up or
    /// cleared; the pools learn it from animalclass.destorys, the only caller.</summary>
    public void forget(GameObject piece, animaltrigger trig)
    {
        if (trig != null) triggerlist.Remove(trig);
        deadsys?.ciramimal.Remove(piece);
        if (next == piece) next = null;
    }

    int IScoredRound.myscores => myscores;
    int IScoredRound.maxcoins => maxcoins;

    public void gamestart()
    {
        hudShown = true;
        // Once the crate's walls and floor are in the world: they touch more pieces than any piece does.
        Engine.Physics?.Reserve(PhysicsRoom);
        StartRoutine(later());
    }

    IEnumerator<object> later()
    {
        yield return new WaitSeconds(1);
        var store = Engine.Store;
        if (store.GetInt("tuto", 0) == 0)
        {
            store.SetInt("tuto", 1);
            store.Save();
            tuto?.SetActive(true);
        }
        gamest = true;
    }

    /// <summary>Deals the piece of an order (1..5) and holds it above the box.</summary>
    public void gems(int order)
    {
        if (order < 1 || order > pieces.Length) return;
        var (path, min, max) = pieces[order - 1];
        var piece = GameServices.pools.createpool(path, new Vector3(0, HoldY, 0));
        if (piece == null) return;
        next = piece;
        minxx = min;
        maxxx = max;
        var rig = piece.GetComponent<Rigidbody>();
        if (rig != null)
        {
            rig.useGravity = false;
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
        piece.transform.localEulerAngles = Vector3.Zero;
        var trig = piece.GetComponentInChildren<animaltrigger>();
        if (trig != null) trig.isended = false;
    }

    public override void OnFrame()
    {
        float dt = Engine.Time.deltaTime;
        if (hudShown && hud != null && hud.opacity < 1) hud.opacity = MathF.Min(1, hud.opacity + HudFadeRate * dt);
        if (gamest && !isgameover) Play(dt);
        if (timecombo < 0.5f) timecombo += dt;
        else { timecombo = 0; combo = 0; }
    }

    void Play(float dt)
    {
        var input = Engine.Input;
        bool aiming = false;
        if (next != null)
        {
            maxt = 0;
            if (input.pointerHeld)
            {
                var cam = Engine.Current.mainCamera;
                float x = cam != null ? cam.ScreenToWorld(new Vector3(input.pointer.X, HoldY, 0)).X : 0;
                x = Math.Clamp(x, minxx, maxxx);
                next.transform.position = new Vector3(x, HoldY, 0);
                xxx = x;
                Tilt(x);
                aiming = true;
            }
            else if (input.pointerReleased)
            {
                Drop();
            }
            else if (KeyAim(input, dt)) aiming = true;
        }
        else
        {
            if (maxt < 1) maxt += dt;
            else { maxt = 0; gg(); }
        }

        if (!aiming)
        {
            if (xxx > 0.03f) xxx -= 3 * dt;
            else if (xxx < -0.03f) xxx += 3 * dt;
            else xxx = 0;
            Tilt(xxx);
        }

        Danger(dt);

        if ((float)Engine.Time.frameCount % rates == 0 && triggerlist.Count > 0)
        {
            var first = triggerlist[0];
            triggerlist.RemoveAt(0);
            first.biger(false);
        }
    }

    /// <summary>Crate widths per second a held arrow or stick moves the piece.</summary>
    public const float KeyAimSpeed = 0.9f;

    /// <summary>Keys and the pad aim and drop: the arrows, A/D or the stick slide the piece, Space, Down
    /// or the pad's south button drop it. True while the piece is being slid.</summary>
    bool KeyAim(Input input, float dt)
    {
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Down) || input.GamepadButtonPressed(GamepadButton.DpadDown))
        {
            Drop();
            return false;
        }
        float h = input.GetAxisRaw("Horizontal");
        if (input.GamepadButtonHeld(GamepadButton.DpadLeft)) h = -1;
        if (input.GamepadButtonHeld(GamepadButton.DpadRight)) h = 1;
        if (h == 0) return false;
        var p = next.transform.position;
        float x = Math.Clamp(p.X + h * KeyAimSpeed * (maxxx - minxx) * dt, minxx, maxxx);
        next.transform.position = new Vector3(x, HoldY, 0);
        xxx = x;
        Tilt(x);
        return true;
    }

    /// <summary>Turns the tilt arrow to the aim; once upright it is left alone rather than rewritten every frame.</summary>
    void Tilt(float x)
    {
        if (joy == null || x == shownTilt) return;
        joy.localEulerAngles = new Vector3(0, 0, x * 90);
        shownTilt = x;
    }

    float shownTilt = float.NaN;

    void Drop()
    {
        var p = next.transform.position;
        float dx = (Engine.App.RandomValue() * 2 - 1) * DropScatter;
        next.transform.position = new Vector3(Math.Clamp(p.X + dx, minxx, maxxx), p.Y, p.Z);
        var trig = next.GetComponentInChildren<animaltrigger>();
        if (trig != null) trig.spawn();
        else
        {
            var rig = next.GetComponent<Rigidbody>();
            if (rig != null) rig.useGravity = true;
            var col = next.GetComponent<SphereCollider>();
            if (col != null) col.enabled = true;
        }
        next = null;
        // The first-game hint goes away once the player has dropped a piece.
        if (tuto != null && tuto.activeSelf) tuto.SetActive(false);
        dealsdue++;
        dealing ??= StartRoutine(nexsss());
    }

    readonly WaitSeconds dealDelay = new(0.5f);
    WaitUntil waitDrop;
    /// <summary>Drops whose next piece is still to come.</summary>
    int dealsdue;
    Routine dealing;

    /// <summary>Deals the next piece 0.5 s after each drop. One routine for the whole game, waiting for drops,
    /// rather than a new one per drop: a drop then allocates nothing.</summary>
    IEnumerator<object> nexsss()
    {
        while (true)
        {
            if (dealsdue == 0) yield return waitDrop;
            yield return dealDelay;
            dealsdue--;
            gg();
        }
    }

    void Danger(float dt)
    {
        int count = 0;
        var list = deadsys != null ? deadsys.ciramimal : null;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o != null && o == next)
                {
                    list.RemoveAt(i);
                    Engine.Log("clean errrorororroorr");
                    continue;
                }
                if (o != null && o.activeInHierarchy && o.transform.localPosition.Y > DangerLine) count++;
            }
        if (dangerbar == null) return;
        if (count >= 1)
        {
            danagerani?.SetBool("open", true);
            if (dangerbar.fillAmount < 1) dangerbar.fillAmount += DangerFillRate * dt;
            else
            {
                danagerani?.SetBool("open", false);
                dangerbar.fillAmount = 1;
                gameover();
            }
        }
        else
        {
            if (dangerbar.fillAmount > 0)
            {
                danagerani?.SetBool("open", true);
                dangerbar.fillAmount -= DangerDrainRate * dt;
            }
            else
            {
                danagerani?.SetBool("open", false);
                dangerbar.color = Color.white;
                dangerbar.fillAmount = 0;
            }
        }
    }

    /// <summary>Highest value r is drawn from (1..n) for a schedule counter.</summary>
    public static int ScheduleRange(int c) =>
        c <= 10 ? 5 : c <= 50 ? 10 : c <= 100 ? 11 : c <= 150 ? 14 : c <= 500 ? 15 : 13;

    /// <summary>Piece order dealt for a schedule counter and a draw r.</summary>
    public static int ScheduleOrder(int c, int r)
    {
        if (c <= 10) return r <= 4 ? 1 : 2;
        if (c <= 100) return r <= 4 ? 1 : r <= 8 ? 2 : 3;
        if (c <= 200) return r <= 5 ? 1 : r <= 9 ? 2 : r <= 12 ? 3 : r <= 14 ? 4 : 5;
        if (c <= 500) return r <= 4 ? 1 : r <= 8 ? 2 : r <= 12 ? 3 : r <= 14 ? 4 : 5;
        return r <= 3 ? 1 : r <= 6 ? 2 : r <= 9 ? 3 : r <= 12 ? 4 : 5;
    }

    /// <summary>Deals the next piece by the schedule and counts the bombs down.</summary>
    public void gg()
    {
        if (isgameover) return;
        curs++;
        int r = Engine.App.RandomRange(1, ScheduleRange(curs) + 1);
        if (bombs == null || !bombs.deal(curs)) gems(ScheduleOrder(curs, r));
        if (bomblistfree.Count == 0) return;
        // Walked over a copy, as bombs leave the counting list on the way.
        bombcopy.Clear();
        foreach (var b in bomblistfree) if (b != null) bombcopy.Add(b);
        foreach (var b in bombcopy)
        {
            if (b.isg) continue;
            b.curturn--;
            if (b.curturn <= 0)
            {
                if (b.turns != null) b.turns.text = "";
                if (!bomblist.Contains(b)) bomblist.Add(b);
                bomblistfree.Remove(b);
            }
            else if (b.turns != null) b.turns.text = NumberText.Of(b.curturn);
        }
        bombcopy.Clear();
    }

    public void addsc(int sc)
    {
        // The result screen and the best score read the score at game over; a piece still falling then, or a
        // blast already lit, must not push the counter past what the result shows.
        if (isgameover) return;
        myscores += sc;
        if (myscoer != null) myscoer.text = NumberText.Of(myscores);
        scorebar?.Play("add");
    }

    public void addcombo(Vector3 position)
    {
        timecombo = 0;
        combo++;
        var label = GameServices.pools.createpool("animal/combos", position);
        var cls = label?.GetComponent<animalclass>();
        if (cls?.myt != null) cls.myt.text = NumberText.Of(combo);
        if (combo >= 2 && comboao != null && GameServices.sounds.soundv == 1)
        {
            comboao.pitch = ComboPitch(combo);
            comboao.Play();
        }
    }

    /// <summary>Semitones the combo figure climbs, one step of the music's pentatonic scale per combo, so each
    /// stays in key (the figure is a root, its fifth and octave, which these steps keep on C major).</summary>
    static readonly int[] ComboSteps = { 0, 2, 4, 7, 9, 12, 14, 16, 19 };

    /// <summary>The pitch of the combo sound for a combo count (2 and up).</summary>
    public static float ComboPitch(int combo) => MathF.Pow(2, ComboSteps[Math.Clamp(combo - 2, 0, ComboSteps.Length - 1)] / 12f);

    public void playsound(int order, float picth, string aniname)
    {
        int index = order;
        if (!string.IsNullOrEmpty(aniname))
        {
            int k = Array.IndexOf(soundNames, aniname);
            if (k >= 0) index = k + 1;
        }
        if (ao == null || index < 0 || index >= clips.Length) return;
        ao.pitch = picth;
        ao.clip = clips[index];
        ao.Play();
    }

    public void gameover()
    {
        isgameover = true;
        qn_aniscr.instance?.gameovercanvasopen();
    }
}
