/*
 * Walks one pointer across two buttons that stand side by side and checks which picture and which
 * tint each reports. Input is only stored when set, so every step sets the finger, runs
 * world.Frame() and then reads the buttons. The first button has three pictures and keeps its
 * normal colour throughout; the second has none, so its hover can only show as a colour.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using Xunit;

namespace FistStreet.Tests.Engine;

public class UiHoverTests
{
    [Fact]
    public void A_button_shows_hover_under_the_pointer_and_press_while_held()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        Sprite Picture(string name) => new(name, new Image(4, 4), 100, new Vector2(0.5f, 0.5f));
        var normal = Picture("normal");
        var hover = Picture("hover");
        var pressed = Picture("pressed");
        var button = world.CreateObject("Go").AddComponent(new UiButton
        {
            Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(100, 100),
            Sprite = normal, HoverSprite = hover, PressedSprite = pressed,
        }) as UiButton;
        // It spans 200 to 300 across, so the pointer at 250 is inside it and well clear of the
        // first button, which ends at 100.
        var plain = world.CreateObject("Plain").AddComponent(new UiButton { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(200, 0), Size = new Vector2(100, 100) }) as UiButton;

        world.Input.SetFinger(0, false, new Vector2(50, 50));   // the mouse moves over it, no button down
        world.Frame();
        Assert.True(button.Hovered);
        Assert.Same(hover, button.CurrentSprite);
        Assert.Equal(button.NormalColour, button.CurrentColour);   // its picture shows the look

        world.Input.SetFinger(0, true, new Vector2(50, 50));
        world.Frame();
        Assert.False(button.Hovered);
        Assert.Same(pressed, button.CurrentSprite);
        Assert.Equal(button.NormalColour, button.CurrentColour);

        world.Input.SetFinger(0, false, new Vector2(250, 50));   // released over the other button
        world.Frame();
        world.Frame();
        Assert.Same(normal, button.CurrentSprite);
        Assert.True(plain.Hovered);
        Assert.Null(plain.CurrentSprite);   // no pictures: drawn tinted
        Assert.Equal(plain.HoverColour, plain.CurrentColour);
        // No frame runs before the check, so the disabled colour has to follow Interactable at
        // once.
        button.Interactable = false;
        Assert.Equal(button.DisabledColour, button.CurrentColour);
    }
}
