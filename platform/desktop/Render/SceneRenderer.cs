using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>Draws the 3D scene from the active camera. (First cut: shapes drawn one by one.)</summary>
public sealed class SceneRenderer(IContentSource content)
{
    /// <summary>The content the renderer may read shaders from.</summary>
    public IContentSource Content { get; } = content;

    /// <summary>Prepares a newly loaded scene.</summary>
    public void SceneLoaded(Game game) { }

    /// <summary>Draws one frame of the 3D view.</summary>
    public void Draw(Game game)
    {
        var sky = game.Render.Sky;
        Raylib.ClearBackground(Frames.ToColor(sky?.Color2 ?? new Vector4(game.Render.FogColor, 1f)));
        var cam = Cameras.Active(game);
        if (cam is null) return;
        var (pos, fwd, up) = Cameras.Pose(cam);
        var camera = new Camera3D(Frames.ToRaylib(pos), Frames.ToRaylib(pos + fwd), Frames.ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
        {
            if (!shape.GameObject.ActiveInHierarchy || shape.Material is null) continue;
            var t = shape.Transform;
            var centre = Frames.ToRaylib(t.TransformPoint(shape.Center));
            var size = shape.Size * t.LossyScale;
            Raylib.DrawCubeV(centre, size, Frames.ToColor(shape.Material.Color));
        }
        foreach (var track in game.Scenes.AllComponents<Track>())
        {
            if (!track.GameObject.ActiveInHierarchy) continue;
            for (float s = 0; s < track.Length; s += 5f)
                Raylib.DrawLine3D(Frames.ToRaylib(track.PoseAt(s).Position), Frames.ToRaylib(track.PoseAt(Math.Min(s + 5f, track.Length)).Position), Color.DarkGray);
        }
        Raylib.EndMode3D();
    }

    /// <summary>Releases GPU resources.</summary>
    public void Unload() { }
}
