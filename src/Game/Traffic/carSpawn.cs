using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Game.Level;

namespace FistStreet.Game.Traffic;

/// <summary>
/// The street's background traffic. While the game is on and the hero is left of x 187, a car
/// sets off every 1 to 7 seconds along the spawner's route: its first four children, then
/// <see cref="point1"/> to <see cref="point4"/>. Each car wears one of <see cref="Carspng"/> at
/// random and becomes a child of the spawner. How it ends its route depends on
/// <see cref="roadmans"/>: while every one of those passers-by still floats by the road, the
/// car crashes (<see cref="Car"/>).
/// </summary>
[LevelComponent]
public class carSpawn : Component
{
    public List<Sprite> Carspng = new();
    [ClonesOnStart] public SceneObject car;
    public Transform point1, point2, point3, point4;
    public List<SceneObject> roadmans = new();

    /// <summary>Cars set off only while the hero is left of this.</summary>
    internal const float TrafficEnds = 187f;
    /// <summary>A car starts on the far side of the road, in the hero's own lanes: a car's size
    /// beside him there (about two thirds of his height), a little smaller than on the near side.</summary>
    internal static readonly Vector3 FarScale = new(0.32f, 0.32f, 0.32f);
    const int FirstRouteChildren = 4;
    /// <summary>The first children and the four points.</summary>
    const int RouteLength = FirstRouteChildren + 4;

    protected override void OnStart()
    {
        if (!ClonesOnStartAttribute.MayClone(this, car, nameof(car))) return;
        if (Transform.ChildCount < FirstRouteChildren)
        {
            World.Log.WriteOnce("carspawn|" + SceneObject.Path, $"level error: {SceneObject.Path} carSpawn needs its first {FirstRouteChildren} children as the route's start; it has {Transform.ChildCount}; no traffic");
            return;
        }
        StartRoutine(出现车(), nameof(出现车));
    }

    /// <summary>True while every passer-by of this road is still there.</summary>
    internal bool AllRoadmenThere()
    {
        foreach (var r in roadmans)
            if (!SceneObject.Exists(r)) return false;
        return true;
    }

    IEnumerator<Wait> 出现车()
    {
        // The first car comes a wait after the level starts, not with its first frame.
        while (true)
        {
            yield return Wait.Seconds(World.Random.Range(1, 8));
            var hero = DataBase.FindPlayer();
            if (DataBase.GameBegin && hero != null && hero.Transform.Position.X < TrafficEnds) Spawn();
        }
    }

    void Spawn()
    {
        var clone = World.CloneReusing(car, Transform); // a car gone is let go by all
        clone.Transform.LocalScale = FarScale;
        var look = clone.GetComponent<SpriteRenderer>();
        int r = World.Random.Range(0, Carspng.Count);
        if (look != null) look.Sprite = Carspng[r];
        clone.Transform.Position = Transform.GetChild(0).Position;
        var driver = clone.GetComponent<Car>();
        if (driver == null)
        {
            World.Log.WriteOnce("carspawn-car|" + SceneObject.Path, $"level error: {SceneObject.Path} carSpawn.car '{car.Name}' has no Car component; the car is taken away");
            World.Destroy(clone);
            return;
        }
        // the route is written into the car's own list, which a car made again keeps
        var route = driver.points ??= new List<Transform>(RouteLength);
        route.Clear();
        route.EnsureCapacity(RouteLength);
        for (int i = 0; i < FirstRouteChildren; i++) route.Add(Transform.GetChild(i));
        route.Add(point1);
        route.Add(point2);
        route.Add(point3);
        route.Add(point4);
        driver.RunRoutine(driver.BeginMove(), nameof(Car.BeginMove));
        driver.CarSpawn = this;
    }
}
