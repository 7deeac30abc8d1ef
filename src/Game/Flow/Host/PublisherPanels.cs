using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// A panel of the start screen that the host switches on or off at run time: each time its object
/// is enabled it asks the host for its setting (its own name, the name of the answer and a test
/// value); the answer "-1" hides it.
/// </summary>
public abstract class HostPanel : Component
{
    /// <summary>The host method that asks, and the answer operation the host calls back.</summary>
    protected abstract string Request { get; }
    protected abstract string AnswerName { get; }
    protected abstract string TestText { get; }

    protected override void OnEnable() => ShowAD(Request, Name, AnswerName, TestText);

    protected void ShowAD(string method) => World.Host.Call(method);
    protected void ShowAD(string method, string objectName, string answer, string testValue) => World.Host.Call(method, objectName, answer, testValue);

    /// <summary>Hides the panel on "-1" (the whole text, nothing trimmed); true when it stays.</summary>
    protected bool Answer(string value)
    {
        if (value != "-1") return true;
        World.Log.Debug("隐藏" + Name);
        SceneObject.SetActive(false);
        return false;
    }
}

/// <summary>The customer-service line: the host gives the part of the address before the domain.</summary>
[Level.LevelComponent]
public class EmailManager : HostPanel
{
    public UiText EmailNum;
    public string TestValue = "-1";
    /// <summary>The separator and the domain put after the host's part of the address.</summary>
    public string MailSuffix = "@fiststreet.example";

    protected override string Request => "SetEmail";
    protected override string AnswerName => "setEmail";
    protected override string TestText => TestValue;

    protected override void OnCreate()
    {
        EmailNum ??= SceneObject.GetComponentInChildren<UiText>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var button = GetComponent<UiButton>();
        if (button != null) button.Interactable = false;
    }

    public void SetEmail(string objectName, string answer, string testValue) => ShowAD("SetEmail", objectName, answer, testValue);

    public void setEmail(string value)
    {
        if (!Answer(value)) return;
        if (EmailNum != null) EmailNum.Text = "客服邮箱：" + value + MailSuffix;
    }
}

/// <summary>A button that the host may hide; clicking it calls a host method (<see cref="Click"/>).</summary>
public abstract class HostButtonPanel : HostPanel
{
    public string TestValue = "-1";
    public bool FirstEnable;

    protected abstract void Click();
    protected override string TestText => TestValue;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (FirstEnable) return;
        FirstEnable = true;
        var button = GetComponent<UiButton>();
        if (button != null) button.Clicked += Click;
        else World.Log.WriteOnce("flow|panel-button|" + Name, $"level error: {SceneObject.Path} {GetType().Name} has no UiButton to click");
    }
}

[Level.LevelComponent]
public class MoreGameManager : HostButtonPanel
{
    protected override string Request => "SetMoreGame";
    protected override string AnswerName => "setMoreGame";
    protected override void Click() => MoreGame();

    public void SetMoreGame(string objectName, string answer, string testValue) => ShowAD("SetMoreGame", objectName, answer, testValue);
    public void MoreGame() => ShowAD("MoreGame");
    public void setMoreGame(string value) => Answer(value);
}

[Level.LevelComponent]
public class PolicyManager : HostButtonPanel
{
    protected override string Request => "SetPolicy";
    protected override string AnswerName => "setPolicy";
    protected override void Click() => Policy();

    public void SetPolicy(string objectName, string answer, string testValue) => ShowAD("SetPolicy", objectName, answer, testValue);
    public void Policy() => ShowAD("Policy");
    public void setPolicy(string value) => Answer(value);
}
