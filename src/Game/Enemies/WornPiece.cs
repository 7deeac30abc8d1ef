using FistStreet.Engine;

namespace FistStreet.Game.Enemies;

/// <summary>
/// Keeps a worn piece (a hat, a cloth) on a part of its puppet: at the end of every frame, once
/// the clips have posed the parts, the piece takes the part's place and turn, its pivot on the
/// part sprite's named anchor (or on the part's own pivot when no anchor is named). The piece
/// and the part share the puppet's root, so the facing flip applies to both alike.
/// </summary>
[Level.LevelComponent]
public class WornPiece : Component
{
    /// <summary>The part it sits on (a path such as "../Upper/Torso/Head").</summary>
    public Transform part;
    /// <summary>The anchor of the part's sprite it sits on, or empty for the part's pivot.</summary>
    public string anchor = "";
    /// <summary>The part's renderer, once found (a renderer goes only with its object).</summary>
    SpriteRenderer partRenderer;
    // The anchor as last found: the picture it was found on, its name and where it is.
    FistStreet.Engine.Art.Sprite anchoredSprite;
    string anchoredName;
    System.Numerics.Vector2 anchorOffset;

    protected override void OnStart()
    {
        if (part == null)
        {
            World.Log.WriteOnce("worn|" + SceneObject.Path, $"level error: {SceneObject.Path} WornPiece.part is not set; the piece stays where it is");
            return;
        }
        Follow();
        RunRoutine(Stay(), nameof(Stay));
    }

    IEnumerator<Wait> Stay()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Follow();
        }
    }

    void Follow()
    {
        if (part == null || part.SceneObject.IsDestroyed) return;
        var offset = System.Numerics.Vector2.Zero;
        if (!string.IsNullOrEmpty(anchor))
        {
            if (partRenderer == null || partRenderer.SceneObject != part.SceneObject) partRenderer = part.SceneObject.GetComponent<SpriteRenderer>();
            var sprite = partRenderer?.Sprite;
            if (sprite != null && ReferenceEquals(sprite, anchoredSprite) && ReferenceEquals(anchor, anchoredName))
                offset = anchorOffset;   // the part shows the picture it showed last frame
            else if (sprite != null && sprite.Anchors.TryGetValue(anchor, out offset))
                (anchoredSprite, anchoredName, anchorOffset) = (sprite, anchor, offset);
            else
            {
                World.Log.WriteOnce("worn-anchor|" + SceneObject.Path, $"level error: {SceneObject.Path} WornPiece: the part '{part.SceneObject.Path}' has no sprite anchor '{anchor}'; the piece sits on its pivot");
                offset = System.Numerics.Vector2.Zero;
            }
        }
        Transform.Position = part.TransformPoint(new System.Numerics.Vector3(offset.X, offset.Y, 0));
        var angles = Transform.LocalEulerAngles;   // x and y are the same in the world
        Transform.EulerAngles = new System.Numerics.Vector3(angles.X, angles.Y, part.WorldAngleZ);
    }
}
