using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a puppet: one state at a time, its clip's curves
/// written to the parts every frame and its events calling the components' public methods.
/// <list type="bullet">
/// <item><see cref="Play(string)"/> switches unless that state is already playing;
/// <see cref="Play(string, int, float)"/> always restarts. A switch starts the new clip's timer at
/// the given point; events of the old clip not reached by then never fire.</item>
/// <item>An event fires once each time playback passes its time: one at 0 on the first advance
/// after the state starts (and at the start of every cycle of a loop), one at the clip's length
/// when the clip ends (and at the end of every cycle).</item>
/// <item>When a state starts, parts and properties that other states of the controller animate
/// but this one does not go back to their rest pose (as they were when the animator first bound
/// to its puppet), so an arm never stays stuck mid-swing.</item>
/// <item>An event's method sees the parts posed at the event's time.</item>
/// <item>Poses are written only while the animator advances: <see cref="Speed"/> 0 or a time scale
/// of 0 freezes everything, transitions and events included.</item>
/// <item>Parts are looked up once, on the first advance after the controller is set (so the puppet
/// may be assembled after the controller is assigned); call <see cref="Rebind"/> after
/// re-parenting parts.</item>
/// </list>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Slack for float time sums (1/60 steps) meeting key and event times exactly.</summary>
    const float Eps = 1e-4f;
    /// <summary>More cycles than this in one advance are skipped without firing their events.</summary>
    const int MaxCyclesPerAdvance = 64;

    AnimatorController? controller;
    int state = -1;
    float clipTime;
    int cycles;
    /// <summary>No advance has run since the state started (events at the start time are still due).</summary>
    bool entering;
    /// <summary>Bumped on every state start, so an advance notices a switch made by one of its events.</summary>
    int generation;
    float speed = 1f;
    bool[] bools = [];

    // Empty until bound: see Bind. A part the puppet lacks, or a part without a renderer, is null.
    bool bound;
    Transform?[] parts = [];
    SpriteRenderer?[] renderers = [];
    // The rest pose, empty until captured.
    float[] rest = [];
    Sprite?[] restSprites = [];
    EventSlot[] slots = [];
    /// <summary>For each curve of the clip playing, the key it was last sampled at: playback moves
    /// on a little a frame, so the next sample's key is that one or the next (see AnimationCurve).</summary>
    int[] cursors = [];

    internal bool registered;
    string? lastUnknownName;

    /// <summary>How one event of the controller reaches its method on this object, found on first use.</summary>
    struct EventSlot
    {
        public byte Status; // 0 not looked up yet, 1 bound, 2 no such method
        public Component? Target;
        public Action<Component, AnimationEvent>? Call;
    }

    // ---------------------------------------------------------------- public API

    /// <summary>The state machine played; setting another one starts its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(value, controller)) return;
            if (bound) RestoreAll();
            controller = value;
            bound = false;
            parts = []; renderers = []; rest = []; restSprites = []; slots = []; cursors = [];
            lastUnknownName = null;
            bools = value != null ? (bool[])value.parameterDefaults.Clone() : [];
            if (value == null) { state = -1; generation++; return; }
            EnterState(value.defaultIndex, 0, 0);
        }
    }

    /// <summary>Playback rate; 0 freezes (negative and non-numbers count as 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>The controller, where the code runs only with one: while a state plays (a state
    /// is only entered from a controller) or the parts are bound; setting none ends both.</summary>
    AnimatorController Playing => controller!;

    public string CurrentStateName => state >= 0 ? Playing.states[state].Name : "";
    public string CurrentClipName => state >= 0 ? Playing.states[state].Clip.Name : "";

    /// <summary>Progress through the clip: 0..1, plus the number of finished cycles for a loop.</summary>
    public float CurrentNormalizedTime
    {
        get
        {
            if (state < 0) return 0;
            float length = Playing.states[state].Clip.Length;
            return length > 0 ? cycles + clipTime / length : 1;
        }
    }

    public IReadOnlyList<string> ClipNames => controller != null ? controller.ClipNames : Array.Empty<string>();

    public bool HasState(string name) => controller != null && controller.HasState(name);

    /// <summary>Starts the state unless it is already the current one.</summary>
    public void Play(string stateName)
    {
        int index = Lookup(stateName);
        if (index < 0 || index == state) return;
        EnterState(index, 0, 0);
    }

    /// <summary>Starts (or restarts) the state at a point of its clip: 0 is the start, 1 the end.
    /// There is one layer; -1 and 0 both name it.</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        int index = Lookup(stateName);
        if (index < 0) return;
        if (layer > 0) LogOnce("layer|" + layer, $"animator on '{SafeName}' has one layer; Play(\"{stateName}\", {layer}, ...) plays it there");
        var clip = Playing.states[index].Clip;
        float n = float.IsFinite(normalizedTime) && normalizedTime > 0 ? normalizedTime : 0;
        if (!clip.Loop) { EnterState(index, Math.Min(n, 1f) * clip.Length, 0); return; }
        int whole = (int)Math.Min(MathF.Floor(n), 1_000_000f);
        EnterState(index, (n - MathF.Floor(n)) * clip.Length, whole);
    }

    public void SetBool(string name, bool value)
    {
        int i = ParameterIndex(name);
        if (i >= 0) bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = ParameterIndex(name);
        return i >= 0 && bools[i];
    }

    /// <summary>Looks the animated parts up again (after parts were added, removed or re-parented).</summary>
    public void Rebind()
    {
        if (controller != null && owner != null) Bind(captureRest: rest.Length == 0);
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnCreate() => Register();
    protected internal override void OnEnable() => Register();

    void Register()
    {
        if (registered) return;
        registered = true;
        World.Animation.Register(this);
    }

    protected internal override void AfterClone(CloneMap map)
    {
        // The copy plays on its own parts, with its own parameters and event bindings; the rest pose
        // is the original's, so a clone of a puppet caught mid-swing still rests where the original does.
        registered = false;
        lastUnknownName = null;
        bools = (bool[])bools.Clone();
        rest = (float[])rest.Clone();
        restSprites = (Sprite?[])restSprites.Clone();
        parts = []; renderers = []; slots = []; cursors = [];
        if (bound) Bind(captureRest: false);
    }

    // ---------------------------------------------------------------- playback

    void EnterState(int index, float time, int cycleCount)
    {
        state = index;
        clipTime = time;
        cycles = cycleCount;
        entering = true;
        generation++;
    }

    /// <summary>One frame of playback: transitions, time, events in time order, then the pose.</summary>
    internal void Advance(float dt)
    {
        if (state < 0) return;
        float step = dt * speed;
        if (!(step > 0)) return;
        if (!bound) Bind(captureRest: true);
        TakeTransition();

        var current = Playing.states[state];
        var clip = current.Clip;
        int gen = generation;
        bool fromStart = entering;
        if (entering)
        {
            entering = false;
            RestoreUnkeyed(clip);
        }

        float end = clipTime + step;
        bool ended = false;
        if (clip.Loop)
        {
            for (int wraps = 1; end >= clip.Length - Eps; wraps++)
            {
                if (!FireEvents(clip, clip.Length, fromStart, gen)) return;
                end -= clip.Length;
                clipTime = 0;
                cycles++;
                fromStart = true;
                if (wraps >= MaxCyclesPerAdvance) end %= clip.Length;
            }
            if (end < 0) end = 0;
        }
        else if (end >= clip.Length - Eps)
        {
            end = clip.Length;
            ended = true;
        }
        if (!FireEvents(clip, end, fromStart, gen)) return;
        Sample(clip, clipTime);
        if (ended && current.nextIndex >= 0) EnterState(current.nextIndex, 0, 0);
    }

    void TakeTransition()
    {
        var list = Playing.states[state].transitions;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (bools[t.parameterIndex] != t.Value) continue;
            EnterState(t.toIndex, 0, 0);
            return;
        }
    }

    /// <summary>
    /// Fires the clip's events from the current time up to <paramref name="to"/> (the start time
    /// included when <paramref name="fromStart"/>) and moves the time there. Stops early, returning
    /// false, when an event started another state or took this animator out of play.
    /// </summary>
    bool FireEvents(AnimationClip clip, float to, bool fromStart, int gen)
    {
        float from = clipTime;
        var events = clip.events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Time > to + Eps) break;
            if (fromStart ? e.Time < from - Eps : e.Time <= from + Eps) continue;
            Sample(clip, e.Time); // the method sees the pose of its moment (a spark at the fist lands on the fist)
            Fire(e);
            if (generation != gen) return false;
            if (!IsActiveAndEnabled || SceneObject.destroyQueued)
            {
                clipTime = e.Time; // resume after this event if the object comes back
                return false;
            }
        }
        clipTime = to;
        return true;
    }

    void Fire(AnimationEvent e)
    {
        ref var slot = ref slots[e.Index];
        if (slot.Status == 0) Resolve(ref slot, e);
        if (slot.Status != 1 || slot.Target is not { } target || slot.Call is not { } call) return;
        try { call(target, e); }
        // The fault's label is only put together when there is one: a clone's first event of each
        // kind would otherwise allocate it in the middle of play.
        catch (Exception ex) { World.Log.Fault(SafeName, target.GetType().Name + "." + e.Operation, ex); }
    }

    void Resolve(ref EventSlot slot, AnimationEvent e)
    {
        var target = AnimationEventRegistry.Resolve(SceneObject, e, out var call);
        if (target == null)
        {
            slot.Status = 2;
            World.Log.WriteOnce($"anim-event|{Playing.FileName}|{SafeName}|{e.Operation}",
                $"animation event {e.Operation} ({Playing.FileName}, state '{CurrentStateName}'): no component of '{SceneObject.Path}' has a public method {e.Operation}; skipped");
            return;
        }
        slot.Status = 1;
        slot.Target = target;
        slot.Call = call;
    }

    // ---------------------------------------------------------------- pose

    void Bind(bool captureRest)
    {
        var c = Playing;
        parts = new Transform?[c.paths.Length];
        renderers = new SpriteRenderer?[c.paths.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i] = AnimatorController.ResolvePath(Transform, c.pathSegments[i]);
            if (part == null)
                LogOnce("path|" + c.paths[i], $"animator on '{SceneObject.Path}' ({c.FileName}): no part '{c.paths[i]}'; its curves are skipped");
            else
                renderers[i] = part.SceneObject.GetComponent<SpriteRenderer>();
        }
        for (int ch = 0; ch < c.channels.Length; ch++)
        {
            var (path, property) = c.channels[ch];
            if (property == AnimatedProperty.Sprite && parts[path] != null && renderers[path] == null)
                LogOnce("renderer|" + c.paths[path], $"animator on '{SceneObject.Path}' ({c.FileName}): part '{c.paths[path]}' has no SpriteRenderer; its sprite curve is skipped");
        }
        if (captureRest || rest.Length != c.channels.Length)
        {
            rest = new float[c.channels.Length];
            restSprites = new Sprite?[c.channels.Length];
            for (int ch = 0; ch < rest.Length; ch++) CaptureRest(ch);
        }
        slots = new EventSlot[c.eventCount];
        cursors = new int[c.maxCurves];
        bound = true;
    }

    void Sample(AnimationClip clip, float t)
    {
        var curves = clip.curves;
        var cursors = this.cursors;   // as long as the controller's longest clip
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            if (curve.Property == AnimatedProperty.Sprite) SetSprite(curve.Channel, curve.EvaluateSprite(t, ref cursors[i]));
            else SetValue(curve.Channel, curve.Evaluate(t, ref cursors[i]));
        }
    }

    void RestoreUnkeyed(AnimationClip clip)
    {
        var unkeyed = clip.unkeyedChannels;
        for (int i = 0; i < unkeyed.Length; i++) Restore(unkeyed[i]);
    }

    void RestoreAll()
    {
        for (int ch = 0; ch < rest.Length; ch++) Restore(ch);
    }

    void Restore(int channel)
    {
        if (Playing.channels[channel].property == AnimatedProperty.Sprite) SetSprite(channel, restSprites[channel]);
        else SetValue(channel, rest[channel]);
    }

    void CaptureRest(int channel)
    {
        var (path, property) = Playing.channels[channel];
        var part = parts[path];
        if (part == null) return;
        if (property == AnimatedProperty.Sprite) { restSprites[channel] = renderers[path]?.Sprite; return; }
        var p = part.LocalPosition;
        var s = part.LocalScale;
        rest[channel] = property switch
        {
            AnimatedProperty.PositionX => p.X,
            AnimatedProperty.PositionY => p.Y,
            AnimatedProperty.RotationZ => part.LocalEulerAngles.Z,
            AnimatedProperty.ScaleX => s.X,
            _ => s.Y,
        };
    }

    void SetValue(int channel, float v)
    {
        var (path, property) = Playing.channels[channel];
        var part = parts[path];
        if (part == null) return;
        switch (property)
        {
            case AnimatedProperty.PositionX: { var p = part.LocalPosition; p.X = v; part.LocalPosition = p; break; }
            case AnimatedProperty.PositionY: { var p = part.LocalPosition; p.Y = v; part.LocalPosition = p; break; }
            case AnimatedProperty.RotationZ: { var a = part.LocalEulerAngles; a.Z = v; part.LocalEulerAngles = a; break; }
            case AnimatedProperty.ScaleX: { var s = part.LocalScale; s.X = v; part.LocalScale = s; break; }
            case AnimatedProperty.ScaleY: { var s = part.LocalScale; s.Y = v; part.LocalScale = s; break; }
        }
    }

    void SetSprite(int channel, Sprite? sprite)
    {
        var renderer = renderers[Playing.channels[channel].path];
        if (renderer != null) renderer.Sprite = sprite;
    }

    // ---------------------------------------------------------------- lookups and messages

    int Lookup(string stateName)
    {
        if (controller == null) { LogUnknown(stateName, $"animator on '{SafeName}' has no controller; Play(\"{stateName}\") ignored"); return -1; }
        int index = controller.IndexOf(stateName);
        if (index < 0) LogUnknown(stateName, $"animator on '{SafeName}' ({controller.FileName}): no state '{stateName}'; Play ignored");
        return index;
    }

    int ParameterIndex(string name)
    {
        if (controller == null) { LogUnknown(name, $"animator on '{SafeName}' has no controller; parameter '{name}' ignored"); return -1; }
        int i = controller.ParameterIndex(name);
        if (i < 0) LogUnknown(name, $"animator on '{SafeName}' ({controller.FileName}): no bool parameter '{name}'");
        return i;
    }

    /// <summary>Logs a bad name once; repeating the same call every frame costs a reference compare.</summary>
    void LogUnknown(string name, string line)
    {
        if (name != null && ReferenceEquals(name, lastUnknownName)) return;
        lastUnknownName = name;
        LogOnce("name|" + name, line);
    }

    void LogOnce(string key, string line)
    {
        var log = owner?.World.Log ?? FistStreet.Engine.World.Current?.Log;
        log?.WriteOnce("animator|" + SafeName + "|" + (controller?.FileName ?? "") + "|" + key, line);
    }
}
