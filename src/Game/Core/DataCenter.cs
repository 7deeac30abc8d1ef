using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Hero;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.Core;

/// <summary>
/// The level's registry: the combatants attacks can hit (<see cref="allEnemy"/>, the hero too),
/// the objects the hero can lift (<see cref="canInteractive"/>), the templates effects are cloned
/// from, the cached singletons, the level clock, and the range queries and effect spawning.
/// One per level; it installs itself in <see cref="DataBase"/> when it is created.
/// </summary>
[Level.LevelComponent]
public class DataCenter : Component
{
    public int Gametime;
    public int flymotor = 2;
    public List<SceneObject> Players = new();
    public List<Sprite> AllHat = new();
    public List<Sprite> AllCloth = new();
    public List<SceneObject> allEnemy = new();
    public List<SceneObject> canInteractive = new();
    public List<SceneObject> allFx = new();
    public Dictionary<string, SceneObject> AllFx = new();
    public AudioCenter audiocenter;
    public UiSlider PlayerHealthBar;
    public UiSlider NormalBar;
    public MapCenter MapCenter;
    public Player player;
    internal Base normalBarFighter;

    protected override void OnCreate()
    {
        GameState.Of(World).DC = this;
        for (int i = 0; i < allFx.Count; i++)
        {
            var fx = allFx[i];
            if (fx is null)
            {
                World.Log.Write($"level error: {SceneObject.Path} DataCenter.allFx[{i}] names no template");
                continue;
            }
            if (!AllFx.TryAdd(fx.Name, fx))
                World.Log.Write($"level error: {SceneObject.Path} DataCenter.allFx[{i}] repeats the template name '{fx.Name}'; the first one is kept");
        }
        StartRoutine(计时(), "计时");
        GameReport.AddTo(World);
    }

    /// <summary>The level clock in whole seconds of scaled time: it stands still while paused.</summary>
    IEnumerator<Wait> 计时()
    {
        while (true)
        {
            Gametime++;
            yield return Wait.Seconds(1);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The punch query: combatants within <paramref name="distance"/> in x on the centre's lane
    /// (within 1 in y when grounded; when airborne, up to the distance above and launched from
    /// within 1 of the lane). Registration order; z is ignored.
    /// </summary>
    public List<SceneObject> GetNearestEnemies(Vector3 center, float distance, List<string> excludename)
    {
        var result = new List<SceneObject>();
        GetNearestEnemies(center, distance, excludename, result);
        return result;
    }

    /// <summary>The punch query into a list of the caller's (emptied first), for checks made every frame.</summary>
    public void GetNearestEnemies(Vector3 center, float distance, List<string> excludename, List<SceneObject> result)
    {
        result.Clear();
        for (int i = 0; i < allEnemy.Count; i++)
        {
            var o = allEnemy[i];
            var p = o.Transform.Position;
            if (MathF.Abs(p.X - center.X) > distance) continue;
            var b = o.GetComponent<Base>();
            bool inLane = b.Sky
                ? MathF.Abs(p.Y - center.Y) <= distance && MathF.Abs(center.Y - b.Ground_y) < 1f
                : MathF.Abs(p.Y - center.Y) <= 1f;
            if (inLane && !Excluded(o, excludename)) result.Add(o);
        }
    }

    /// <summary>Every combatant within a straight 3D distance, in registration order.</summary>
    public List<SceneObject> GetNearestEnemiesRange(Vector3 center, float distance, List<string> excludename)
    {
        var result = new List<SceneObject>();
        WithinCircle(allEnemy, center, distance, excludename, result);
        return result;
    }

    /// <summary>The same into a list of the caller's (emptied first), for checks made again and again.</summary>
    public void GetNearestEnemiesRange(Vector3 center, float distance, List<string> excludename, List<SceneObject> result)
    {
        result.Clear();
        WithinCircle(allEnemy, center, distance, excludename, result);
    }

    /// <summary>Every liftable object within a straight 3D distance, in registration order.</summary>
    public List<SceneObject> GetNearestInteractivies(Vector3 center, float distance, List<string> excludename)
    {
        var result = new List<SceneObject>();
        WithinCircle(canInteractive, center, distance, excludename, result);
        return result;
    }

    /// <summary>The nearest combatant within the distance, or null.</summary>
    public SceneObject GetNearestEnemy(Vector3 center, float distance, List<string> excludename)
        => Nearest(allEnemy, center, distance, excludename);

    /// <summary>The nearest liftable object within the distance, or null.</summary>
    public SceneObject GetNearestInteractive(Vector3 center, float distance, List<string> excludename)
        => Nearest(canInteractive, center, distance, excludename);

    static void WithinCircle(List<SceneObject> list, Vector3 center, float distance, List<string> excludename, List<SceneObject> result)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (Vector3.Distance(center, o.Transform.Position) <= distance && !Excluded(o, excludename)) result.Add(o);
        }
    }

    // The first entry (not excluded) is the provisional best; a later one replaces it only when it
    // is strictly inside the distance and strictly nearer, so on equal distances the earlier entry
    // wins, and the first entry counts even when it lies exactly at the distance.
    static SceneObject Nearest(List<SceneObject> list, Vector3 center, float distance, List<string> excludename)
    {
        SceneObject best = null;
        float bestDistance = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (Excluded(o, excludename)) continue;
            float d = Vector3.Distance(center, o.Transform.Position);
            if (best is null || (d < distance && d < bestDistance))
            {
                best = o;
                bestDistance = d;
            }
        }
        return best is null || bestDistance > distance ? null : best;
    }

    static bool Excluded(SceneObject o, List<string> excludename)
    {
        if (excludename == null) return false;
        for (int i = 0; i < excludename.Count; i++)
            if (excludename[i] != null && o.Name.Contains(excludename[i], StringComparison.Ordinal)) return true;
        return false;
    }

    // ---------------------------------------------------------------- effects

    /// <summary>Clones the named template at a position for a lifetime; the name must be in <see cref="AllFx"/>.</summary>
    public SceneObject SpawnFx(string Fxname, Vector3 pos, float SurviveTime) => SpawnFx(Template(Fxname), pos, SurviveTime);

    /// <summary>The template of that name; a missing one is an error that names it, ending the
    /// calling operation.</summary>
    public SceneObject Template(string name)
    {
        if (name == null || !AllFx.TryGetValue(name, out var t) || !t)
            throw new KeyNotFoundException($"{SceneObject.Path}: no template named '{name}' in DataCenter.allFx");
        return t;
    }

    /// <summary>Clones a template at a position, a little bigger or smaller at random, for a lifetime in seconds.</summary>
    public SceneObject SpawnFx(SceneObject Fx, Vector3 pos, float SurviveTime)
    {
        var clone = World.CloneReusing(Fx); // no caller keeps an effect once it has gone
        float r = World.Random.Range(-0.5f, 0.5f);
        clone.Transform.LocalScale += new Vector3(r, r, r);
        clone.Transform.Position = pos;
        World.Destroy(clone, SurviveTime);
        return clone;
    }

    /// <summary>A cloth and a hat for a passer-by; the last sprite of a list of two or more is never picked.</summary>
    public List<Sprite> GetClothAndHat()
        => new(2) { PickDress(AllCloth, nameof(AllCloth)), PickDress(AllHat, nameof(AllHat)) };

    Sprite PickDress(List<Sprite> sprites, string field)
    {
        int count = sprites?.Count ?? 0;
        int i = World.Random.Range(0, count - 1);
        if (i < count) return sprites[i];
        World.Log.WriteOnce("dress|" + field, $"level error: {SceneObject.Path} DataCenter.{field} is empty; passers-by go without");
        return null;
    }
}
