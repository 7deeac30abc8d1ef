using System.Reflection;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Level;

/// <summary>
/// Proves that every name the code looks up is in the content: loads the level into a fresh
/// world as the game does, then walks the tables of <see cref="LevelContract"/> (scene objects,
/// templates in the registry, sound clips, animation states and parameters) and checks every
/// animation controller against the puppet that plays it (its parts exist, every event reaches
/// a method). One line per problem, naming the file, the object and the field.
/// </summary>
public static class LevelCheck
{
    /// <summary>Loads the level into a fresh world as the game does and returns every problem, one
    /// line each.</summary>
    public static List<string> Run(StreetContent content, IReadOnlyList<LevelContract.Feature> features = null)
    {
        var lines = new List<string>();
        foreach (var p in Problems(content, features)) lines.Add(p.Message);
        return lines;
    }

    /// <summary>As <see cref="Run"/>, each problem as the content error it is.</summary>
    public static List<ContentException> Problems(StreetContent content, IReadOnlyList<LevelContract.Feature> features = null)
    {
        var world = new World(seed: 1, log: new GameLog { EchoToStderr = false });
        var game = new StreetGame(content, features ?? LevelContract.Features);
        try { game.Load(world); }
        catch (ContentException e)
        {
            // the game refuses its first problem; the check lists them all
            return game.CheckProblems.Count > 0 ? new List<ContentException>(game.CheckProblems) : new List<ContentException> { e };
        }
        return new List<ContentException>(game.CheckProblems);
    }

    /// <summary>Checks a loaded level (the game's last build in that world).</summary>
    public static void Check(StreetGame game, World world, IReadOnlyList<LevelContract.Feature> features, List<ContentException> problems)
    {
        var plan = game.Plan;
        var built = game.Built;
        string levelFile = Path.Combine(game.Content.LevelFolder, StreetContent.EntryFile);
        var registry = world.FindComponent<DataCenter>();
        var registryNode = FindNode(plan, n => n.ComponentOf(typeof(DataCenter)) != null);
        void Add(string file, string where, string field, string problem) => problems.Add(new ContentException(file, where, field, problem));

        foreach (var f in features)
        {
            foreach (var name in f.Objects)
                if (!world.Find(name))
                    Add(levelFile, "(scene)", name, $"no scene object named \"{name}\" ({f.Name} finds it by name)");
            foreach (var name in f.ClonedObjects)
                if (!plan.TemplatesByName.ContainsKey(name))
                    Add(levelFile, "(templates)", name, $"no template \"{name}\" ({f.Name} finds its clone by that name)");
            foreach (var name in f.Templates)
            {
                if (registry == null)
                    Add(levelFile, "(scene)", "DataCenter", $"no object has a DataCenter, so the template \"{name}\" cannot be found ({f.Name})");
                else if (!registry.AllFx.ContainsKey(name))
                    Add(registryNode.File, registryNode.Where, "DataCenter.allFx", $"no template \"{name}\" ({f.Name} clones it by name)");
            }
            foreach (var name in f.Sounds)
                if (!world.Audio.TryGetClip(name, out _))
                    Add(levelFile, "(sounds)", name, $"no sound clip \"{name}\" ({f.Name} plays it)");
            foreach (var s in f.States) CheckStates(s, f, plan, built, world, levelFile, problems);
        }

        var heroNode = plan.TemplatesByName.GetValueOrDefault("Player");
        var heroSkills = heroNode == null ? null : built[heroNode].GetComponent<FistStreet.Game.Hero.Player>()?.SKill;
        foreach (var node in plan.AllNodes())
        {
            CheckCarriedSkill(node, built[node], heroSkills, problems);
            CheckControllers(node, built[node], problems);
            CheckSpawners(node, problems);
            CheckFoundNames(node, built[node], world, plan, features, problems);
            CheckFormats(node, built[node], problems);
        }
        CheckCameras(plan, built, world, levelFile, problems);
    }

    /// <summary>The main camera follows the hero (its MyCamera), and every camera shows some of
    /// the world: a size of 0 or below draws nothing.</summary>
    static void CheckCameras(LevelPlan plan, LevelBuilder.Context built, World world, string levelFile, List<ContentException> problems)
    {
        foreach (var node in plan.AllNodes())
            if (built[node].GetComponent<Camera2D>() is { } camera && !(camera.OrthographicSize > 0 && float.IsFinite(camera.OrthographicSize)))
                problems.Add(new ContentException(node.File, node.Where, "Camera2D.OrthographicSize",
                    $"{camera.OrthographicSize.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not above 0 (half the height of the view, in world units)"));
        var main = world.Camera;
        if (main == null)
        {
            problems.Add(new ContentException(levelFile, "(scene)", "Camera2D", "no object has a Camera2D, so nothing is seen"));
            return;
        }
        if (main.GetComponent<FistStreet.Game.Presentation.MyCamera>() != null) return;
        var mainNode = FindNode(plan, n => built[n] == main.SceneObject);
        problems.Add(new ContentException(mainNode?.File ?? levelFile, mainNode?.Where ?? main.SceneObject.Name, "MyCamera",
            "the main camera has no MyCamera, so it follows no one, holds at no look-at point and never brings the boss in"));
    }

    /// <summary>Every format text the code fills is a good format for what the code gives it.</summary>
    static void CheckFormats(PlanNode node, SceneObject obj, List<ContentException> problems)
    {
        foreach (var c in obj.Components)
            foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType != typeof(string) || field.GetCustomAttribute<FormatOfAttribute>() is not { } of) continue;
                string problem = FormatCheck.Problem((string)field.GetValue(c), of.Arguments);
                if (problem != null)
                    problems.Add(new ContentException(node.File, node.Where, $"{c.GetType().Name}.{field.Name}", $"not a format for this text: {problem}"));
            }
    }

    /// <summary>A fighter's carried skill is an entry of the hero's skill table, unlocked when it falls.</summary>
    static void CheckCarriedSkill(PlanNode node, SceneObject obj, int[] heroSkills, List<ContentException> problems)
    {
        if (heroSkills == null) return;
        foreach (var c in obj.Components)
            if (c is Base b && c is not FistStreet.Game.Hero.Player && (uint)b.haveskill >= (uint)heroSkills.Length)
                problems.Add(new ContentException(node.File, node.Where, $"{c.GetType().Name}.haveskill",
                    $"{b.haveskill} is outside the hero's skill table (entries 0..{heroSkills.Length - 1})"));
    }

    /// <summary>A component that clones an object when it starts must not be inside what it clones,
    /// nor clone an object that holds the same component: every clone would clone again.</summary>
    static void CheckSpawners(PlanNode node, List<ContentException> problems)
    {
        foreach (var pc in node.Components)
            foreach (var f in pc.Fields)
            {
                if (f.Member.GetCustomAttribute<ClonesOnStartAttribute>() == null || f.Value is not NodeValue { Target: var target }) continue;
                foreach (var part in target.SelfAndDescendants())
                    if (part.ComponentOf(pc.Type) != null)
                    {
                        problems.Add(new ContentException(node.File, node.Where, $"{pc.Type.Name}.{f.Name}",
                            $"'{target.Where}' holds a {pc.Type.Name} itself (at '{part.Where}'), so every clone would clone it again"));
                        break;
                    }
            }
    }

    /// <summary>Names that components find objects by: a scene object, or a template the game
    /// clones under that name.</summary>
    static void CheckFoundNames(PlanNode node, SceneObject obj, World world, LevelPlan plan,
        IReadOnlyList<LevelContract.Feature> features, List<ContentException> problems)
    {
        foreach (var c in obj.Components)
            foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType != typeof(string) || field.GetCustomAttribute<FindsObjectAttribute>() == null) continue;
                var name = (string)field.GetValue(c);
                if (!string.IsNullOrEmpty(name) && (world.Find(name) || IsClonedByName(name, plan, features))) continue;
                problems.Add(new ContentException(node.File, node.Where, $"{c.GetType().Name}.{field.Name}",
                    $"no scene object named \"{name}\", nor a template the game clones under that name ({c.GetType().Name} finds it by name)"));
            }
    }

    static bool IsClonedByName(string name, LevelPlan plan, IReadOnlyList<LevelContract.Feature> features)
    {
        if (!plan.TemplatesByName.ContainsKey(name)) return false;
        foreach (var f in features) if (Array.IndexOf(f.ClonedObjects, name) >= 0) return true;
        return false;
    }

    static void CheckStates(StateNames s, LevelContract.Feature f, LevelPlan plan, LevelBuilder.Context built, World world, string levelFile, List<ContentException> problems)
    {
        var owner = world.Find(s.Owner);
        var ownerNode = FindNode(plan, n => n.Parent == null && n.Name == s.Owner && (n.IsTemplate || owner == null));
        if (!owner && ownerNode != null) owner = built[ownerNode];
        string where = ownerNode?.Where ?? s.Owner;
        string file = ownerNode?.File ?? levelFile;
        if (!owner)
        {
            problems.Add(new ContentException(levelFile, "(scene)", s.Owner, $"no object or template named \"{s.Owner}\" for the animation states of {f.Name}"));
            return;
        }
        var controller = ControllerOf(owner, s.Controller, out string problem);
        if (controller == null)
        {
            problems.Add(new ContentException(file, where, s.Controller, $"{problem} ({f.Name} plays states on it)"));
            return;
        }
        foreach (var state in s.States)
            if (!controller.HasState(state))
                problems.Add(new ContentException(controller.FileName, $"state '{state}'", "states", $"missing; {f.Name} plays it on '{s.Owner}'"));
        foreach (var b in s.Bools)
            if (!Contains(controller.Parameters, b))
                problems.Add(new ContentException(controller.FileName, $"parameter '{b}'", "parameters", $"missing; {f.Name} sets it on '{s.Owner}'"));
        foreach (var pair in s.Events)
        {
            int colon = pair.IndexOf(':');
            string state = pair.Substring(0, colon), operation = pair.Substring(colon + 1);
            if (controller.HasState(state) && !CallsEvent(controller, state, operation))
                problems.Add(new ContentException(controller.FileName, $"state '{state}'", "events", $"no event calls {operation}; {f.Name} needs it there"));
        }
    }

    static bool CallsEvent(AnimatorController controller, string state, string operation)
    {
        foreach (var st in controller.States)
            if (st.Name == state)
                foreach (var e in st.Clip.Events)
                    if (e.Operation == operation) return true;
        return false;
    }

    /// <summary>"Animator" is the animator's own controller; "Type.field" a controller held in a component's field.</summary>
    static AnimatorController ControllerOf(SceneObject owner, string which, out string problem)
    {
        problem = null;
        if (which == "Animator")
        {
            var animator = owner.GetComponent<Animator>();
            if (animator == null) problem = "no Animator";
            else if (animator.Controller == null) problem = "the Animator has no controller";
            return animator?.Controller;
        }
        int dot = which.IndexOf('.');
        string typeName = which.Substring(0, dot), fieldName = which.Substring(dot + 1);
        foreach (var c in owner.Components)
        {
            if (c.GetType().Name != typeName) continue;
            var field = c.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
            var value = field?.GetValue(c) as AnimatorController;
            if (value == null) problem = "no animation controller is set";
            return value;
        }
        problem = $"no {typeName} component";
        return null;
    }

    /// <summary>Every controller an object holds (its animator's and any in its components' fields)
    /// must fit the object: its parts exist and every event reaches a method.</summary>
    static void CheckControllers(PlanNode node, SceneObject obj, List<ContentException> problems)
    {
        var controllers = new List<AnimatorController>();
        foreach (var c in obj.Components)
        {
            if (c is Animator a && a.Controller != null && !controllers.Contains(a.Controller)) controllers.Add(a.Controller);
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.FieldType == typeof(AnimatorController) && f.GetValue(c) is AnimatorController held && !controllers.Contains(held))
                    controllers.Add(held);
        }
        foreach (var controller in controllers)
        {
            var lines = new List<string>();
            controller.CheckTarget(obj, lines);
            AnimationEventRegistry.Validate(controller, obj, lines);
            foreach (var line in lines) problems.Add(FromLine(line, $" (played on {node.Where} from {node.File})"));
        }
    }

    /// <summary>A controller's problem line ("file: state 'x': field: problem") as a content error.</summary>
    static ContentException FromLine(string line, string suffix)
    {
        var parts = line.Split(": ", 4);
        return parts.Length == 4
            ? new ContentException(parts[0], parts[1], parts[2], parts[3] + suffix)
            : new ContentException("", "", "", line + suffix);
    }

    static PlanNode FindNode(LevelPlan plan, Func<PlanNode, bool> match)
    {
        foreach (var n in plan.AllNodes()) if (match(n)) return n;
        return null;
    }

    static bool Contains(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return true;
        return false;
    }
}
