using System.Diagnostics;
using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>What the last frame cost: draw calls and the triangles they drew.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles);

/// <summary>
/// Draws the 3D scene from the active camera. At scene load, static shapes, every track and the hills of scatters are
/// merged into chunk meshes per material and ground cell, and the other scatters become instanced batches; each
/// frame, chunks, moving shapes and instanced batches are culled against the view, lit by the sun, ambient light and
/// (at night) lamps, fogged, and the sky is drawn behind them.
/// </summary>
public sealed class SceneRenderer(IContentSource content)
{
    // Identical moving shapes from this many on are drawn as one instanced call.
    private const int InstanceThreshold = 8;

    // Instanced items stop where the fog has all but hidden them (what is left is hardly seen, and costs by the copy),
    // and in any case at a distance where a tree is a few pixels: beyond it the hills' own colour reads as woods.
    private const float BatchFogCut = 0.8f;
    private const float BatchReach = 450f;

    // Night keeps ambient light, fog and sky at most this bright; the sun becomes a faint moon.
    private static readonly Vector3 NightCap = new(0.1f, 0.11f, 0.18f);
    private const float MoonFactor = 0.08f;

    private static readonly ChunkLayer NightLayer = ChunkLayer.Scenery with { NightOnly = true };

    private readonly List<StaticChunk> _chunks = [];
    private readonly List<StaticSource> _sources = [];
    private readonly HashSet<MeshShape> _merged = [];
    private readonly List<DynamicShape> _dynamic = [];
    private readonly List<DynamicGroup> _groups = [];
    private readonly Dictionary<ShapeKey, ShapeAsset> _assets = [];
    private readonly Dictionary<ShapeKey, ShapeAsset> _instancedAssets = [];
    private readonly List<BatchGpu> _batches = [];
    private readonly List<LampLight> _lights = [];
    private readonly List<Shade> _shades = [];
    private readonly List<WetLook> _wet = [];
    private readonly List<RainFall> _rain = [];
    private readonly List<RainGlass> _glass = [];
    private readonly List<ShadowCaster> _casters = [];
    private readonly MovingMeshes _moving = new();
    private readonly FrameLighting _frame = new();
    private readonly List<(float Distance, StaticChunk Chunk)> _visible = [];
    private readonly List<(float Score, LampUniform Lamp, LampReach Reach, bool PerPixel)> _lamps = [];
    private Matrix4x4[] _groupMatrices = new Matrix4x4[64];
    private Matrix4x4[] _split = new Matrix4x4[64];
    private LitPrograms? _programs;
    private SkyProgram? _sky;
    private RainRenderer? _rainRenderer;
    private SignRenderer? _signs;
    private EdgeSmoothing? _edges;
    private ViewTarget? _viewTarget;
    private Game? _game;
    private int _structureVersion = -1;
    private int _drawCalls, _triangles;
    private int _markedCalls, _markedTriangles;
    private Vector3 _sunDirection = -Vector3.UnitY;

    /// <summary>The content the renderer may read from.</summary>
    public IContentSource Content { get; } = content;

    /// <summary>Draw calls and triangles of the last frame drawn.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>When set, each frame's parts are timed into it (the bench's <c>--parts</c>).</summary>
    public DrawParts? Parts { get; set; }

    /// <summary>How long the last <see cref="SceneLoaded"/> took: building every mesh and uploading it.</summary>
    public TimeSpan LastLoadTime { get; private set; }

    /// <summary>A renderer keeping its scenery and textures in the cache folder (none: in memory only), as the window's does.</summary>
    public static SceneRenderer Cached(IContentSource content, string? cacheFolder, ILog log) =>
        new(content) { StaticCache = new StaticChunkCache(cacheFolder, log), TextureCache = new TextureCache(cacheFolder, log) };

    /// <summary>Where the merged static chunks of the scenes loaded are kept for their next load (in memory unless given a folder).</summary>
    public StaticChunkCache StaticCache { get; init; } = new();

    /// <summary>Where detail textures and sign faces are kept between runs with their mipmaps (nowhere unless given a folder).</summary>
    public TextureCache TextureCache { get; init; } = new();

    /// <summary>The stages of the last <see cref="SceneLoaded"/>.</summary>
    public LoadStages LoadStages { get; } = new();

    /// <summary>Merged chunks of the loaded scene (static shapes and tracks).</summary>
    public int ChunkCount => _chunks.Count;

    /// <summary>The instanced batches of the loaded scene.</summary>
    public IEnumerable<InstanceBatch> Batches => _batches.Select(b => b.Batch);

    /// <summary>
    /// Registers a batch of instanced items (a forest's trees) for the loaded scene and uploads its meshes; batches
    /// are dropped at the next scene load. Add every item before registering.
    /// </summary>
    public InstanceBatch AddInstanced(InstanceBatch batch)
    {
        EnsurePrograms();
        // A far mesh without triangles means the item is not drawn beyond its far distance.
        _batches.Add(new BatchGpu(batch, GpuMesh.Upload(batch.Near), batch.Far is not { TriangleCount: > 0 } ? null : GpuMesh.Upload(batch.Far),
            batch.FarCells.Select(c => GpuMesh.Upload(c.Mesh)).ToList()));
        return batch;
    }

    /// <summary>Builds and uploads the meshes of a newly loaded scene, dropping the last scene's.</summary>
    public void SceneLoaded(Game game)
    {
        var clock = Stopwatch.StartNew();
        LoadStages.Start();
        EnsurePrograms();
        ReleaseScene();
        LoadStages.Mark("release");
        _game = game;
        BuildStatic(game);
        var batches = ScatterMeshes.Batches(game.Scenes.AllComponents<Scatter>().Where(IsOn));
        LoadStages.Mark("scatter");
        foreach (var batch in batches) AddInstanced(batch);
        LoadStages.Mark("scatter upload");
        Refresh(game);
        LoadStages.Mark("moving");
        MakeTextures();
        LoadStages.Mark("textures");
        UpdateSourceVisibility(force: true);
        LoadStages.Mark("visibility");
        LoadStages.Stop();
        LastLoadTime = clock.Elapsed;
    }

    /// <summary>Draws one frame of the 3D view (inside BeginDrawing, before the UI).</summary>
    public void Draw(Game game)
    {
        if (game != _game) SceneLoaded(game);
        var render = game.Render;
        bool night = render.Night;
        _drawCalls = 0;
        _triangles = 0;
        (_markedCalls, _markedTriangles) = (0, 0);
        var cam = Cameras.Active(game);
        if (cam is null)
        {
            Raylib.ClearBackground(Frames.ToColor(render.FogColor));
            Stats = default;
            return;
        }
        if (game.Scenes.LayoutVersion != _structureVersion) Refresh(game);
        UpdateSourceVisibility(force: false);

        var (position, forward, up) = Cameras.Pose(cam);
        // The window's own size: rlgl's framebuffer size is whatever texture was drawn into last (the cab layer's picture, a sign's face).
        float width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        bool smooth = render.Antialias;
        // Drawn into a texture for the smoothing pass, or smaller than a big window and stretched over it.
        var (screenWidth, screenHeight) = ((int)width, (int)height);
        var (viewWidth, viewHeight) = ViewTarget.Size(screenWidth, screenHeight, render.ViewScale);
        bool offscreen = smooth || viewWidth != screenWidth || viewHeight != screenHeight;
        if (offscreen) (_viewTarget ??= new ViewTarget()).Begin(viewWidth, viewHeight);
        if (smooth) _edges ??= new EdgeSmoothing();
        (width, height) = (viewWidth, viewHeight);
        float far = MathF.Max(cam.FarClip, cam.NearClip + 1f);
        var view = new ViewVolume(position, forward, up, cam.FieldOfView, width / height, cam.NearClip, far);
        var (skyTop, skyHorizon) = Light(game, view, night);
        Raylib.ClearBackground(Frames.ToColor(_frame.FogColor));

        double oldNear = Rlgl.GetCullDistanceNear(), oldFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(cam.NearClip, far);
        Raylib.BeginMode3D(Frames.ToRaylibCamera(position, forward, up, cam.FieldOfView));
        var programs = _programs!;
        programs.BeginFrame(_frame, lamps: _frame.PixelLamps.Count + _frame.VertexLamps.Count > 0);

        // Opaque passes: no blending, which would read back every pixel written. Nearest first, so that hidden pixels
        // fail the depth test before they are shaded: moving shapes (the train one rides in) before the scenery, and
        // ground after what stands on it. The rasteriser is handed each part as soon as it is queued, so its threads
        // fill pixels while this one goes on with the next part.
        Rlgl.DisableColorBlend();
        // In rain the haze closes in: what lies wholly beyond it is the fog's colour, so it is left out.
        var seen = _frame.Wetness > 0f && _frame.FogEnd < view.Far ? view.WithFar(_frame.FogEnd) : view;
        CollectStatic(seen, night);
        Mark(DrawPart.Setup);
        programs.Outdoors = false;
        DrawDynamic(view, programs, night);
        Mark(DrawPart.Moving);
        // What stands still is out in the weather: the line, the ground and the scenery look wet in rain.
        programs.Outdoors = true;
        DrawStatic(programs, ground: false);
        Mark(DrawPart.Static);
        GlFlush.Now();
        Mark(DrawPart.Flush);
        DrawBatches(seen, programs, night);
        Mark(DrawPart.Instanced);
        GlFlush.Now();
        Mark(DrawPart.Flush);
        DrawStatic(programs, ground: true);
        Mark(DrawPart.Ground);
        DrawSigns(view, night);
        Mark(DrawPart.Signs);
        programs.Outdoors = false;
        int skyTriangles = _sky!.Draw(view, skyTop, skyHorizon, _frame.FogColor);
        if (skyTriangles > 0) Count(1, skyTriangles);
        Mark(DrawPart.Sky);
        Rlgl.EnableColorBlend();
        DrawContact(view, programs);
        Mark(DrawPart.Contact);
        if (render.Shadows == ShadowQuality.HardAndSoft && !night) DrawShadows(view, programs);
        Mark(DrawPart.Shadows);
        if (_glass.Count > 0 || _rain.Count > 0)
        {
            var (calls, triangles) = _rainRenderer!.Draw(view, _frame, programs, _glass, _rain, (float)game.Time.SceneTime);
            Count(calls, triangles);
        }
        Mark(DrawPart.Rain);

        Raylib.EndMode3D();
        // The rest too, so that the pixels are being filled while the UI is worked out.
        GlFlush.Now();
        Mark(DrawPart.Flush);
        Rlgl.SetClipPlanes(oldNear, oldFar);
        if (offscreen) _viewTarget!.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), smooth ? _edges : null);
        Stats = new RenderStats(_drawCalls, _triangles);
    }

    /// <summary>Releases every GPU resource.</summary>
    public void Unload()
    {
        ReleaseScene();
        _programs?.Unload();
        _sky?.Unload();
        _rainRenderer?.Unload();
        _signs?.Unload();
        _edges?.Unload();
        _viewTarget?.Unload();
        (_programs, _sky, _rainRenderer, _signs, _edges, _viewTarget) = (null, null, null, null, null, null);
        StaticCache.Finish();
        TextureCache.Finish();
    }

    private void EnsurePrograms()
    {
        if (_programs is not null) return;
        _programs = new LitPrograms(Content);
        _programs.Textures.Cache = TextureCache;
        _sky = new SkyProgram();
        _rainRenderer = new RainRenderer();
        _signs = new SignRenderer(Content) { Cache = TextureCache };
    }

    private void ReleaseScene()
    {
        foreach (var c in _chunks) c.Gpu.Unload();
        foreach (var a in _assets.Values) a.Gpu.Unload();
        foreach (var a in _instancedAssets.Values) a.Gpu.Unload();
        foreach (var b in _batches)
        {
            b.Near.Unload();
            b.Far?.Unload();
            foreach (var c in b.FarCells) c.Unload();
        }
        foreach (var s in _casters) s.Unload();
        _moving.Unload();
        _chunks.Clear();
        _sources.Clear();
        _merged.Clear();
        _dynamic.Clear();
        _groups.Clear();
        _assets.Clear();
        _instancedAssets.Clear();
        _batches.Clear();
        _casters.Clear();
        _lights.Clear();
        _wet.Clear();
        _rain.Clear();
        _glass.Clear();
        _structureVersion = -1;
        _game = null;
    }

    private static Material DefaultMaterial(Game game) => game.Materials.Get("default") ?? new Material { Name = "default" };

    private static TrackLook TrackLookOf(Game game) => new(
        game.Materials.Get("rail") ?? new Material { Name = "rail", Color = new Vector4(0.42f, 0.4f, 0.38f, 1f) },
        game.Materials.Get("sleeper") ?? new Material { Name = "sleeper", Color = new Vector4(0.36f, 0.3f, 0.24f, 1f) },
        game.Materials.Get("ballast") ?? new Material { Name = "ballast", Color = new Vector4(0.52f, 0.5f, 0.47f, 1f), Color2 = new Vector4(0.44f, 0.42f, 0.4f, 1f) });

    // Static shapes and tracks, merged (or as merged at an earlier load of the same scenery). Inactive ones are merged
    // too and hidden, so switching them on costs no rebuild.
    private void BuildStatic(Game game)
    {
        var look = TrackLookOf(game);
        // A small scene (a menu) merges in no time: it is not worth a fingerprint, nor the code's first run at the title.
        var built = !StaticInputs.Worth(game) ? MergeStatic(game)
            : StaticCache.Chunks(StaticInputs.Of(game, [DefaultMaterial(game), game.Materials.Get("hill"), ContactShadows.Material, look.Rail, look.Sleeper, look.Ballast], StaticCache.Fingerprints), () => MergeStatic(game));
        LoadStages.Mark("merge");
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
            if (shape.Static && !shape.GameObject.IsDestroyed) _merged.Add(shape);
        var bySource = new Dictionary<object, StaticSource>();
        foreach (var chunk in built)
        {
            var s = new StaticChunk(chunk, GpuMesh.Upload(chunk.Mesh), Surface.Of(chunk.Key.Material));
            _chunks.Add(s);
            foreach (var (source, _, _) in chunk.Runs)
            {
                if (source is not Component component) continue;
                if (!bySource.TryGetValue(component, out var entry))
                {
                    entry = new StaticSource(component);
                    bySource[component] = entry;
                    _sources.Add(entry);
                }
                if (!entry.Chunks.Contains(s)) entry.Chunks.Add(s);
            }
        }
        LoadStages.Mark("static upload");
    }

    // The merge itself: every static shape, hill, contact patch and track into chunks. What it reads must be in
    // StaticInputs, or a kept merge would serve scenery it was not made from (a run of a source it does not walk, or a
    // material it does not know, keeps nothing).
    private List<Chunk> MergeStatic(Game game)
    {
        var merger = new MeshMerger();
        var geometry = new Dictionary<(ShapeKind, Vector3, float, bool), MeshData>();
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
        {
            if (!shape.Static || shape.GameObject.IsDestroyed) continue;
            var material = shape.Material ?? DefaultMaterial(game);
            float tile = ShapeMeshes.PlaneTile(material);
            bool tops = ShapeMeshes.TexturedTops(material);
            var key = (shape.Shape, shape.Size, tile, tops);
            if (!geometry.TryGetValue(key, out var mesh)) geometry[key] = mesh = ShapeMeshes.Build(shape.Shape, shape.Size, tile, tops);
            var world = ShapeMeshes.LocalMatrix(shape) * shape.Transform.LocalToWorld;
            // The shared geometry is repainted for each shape; the merger copies the colours as it adds.
            ShapeMeshes.Paint(mesh, material, world);
            var layer = shape.NightOnly ? NightLayer : shape.Shape == ShapeKind.Plane ? ChunkLayer.Flat : ChunkLayer.Scenery;
            merger.Add(material, layer, mesh, world, shape);
        }
        LoadStages.Mark("shapes");
        // Hills are few and big: merged, with their pattern in world coordinates, and hidden with their scatter's object.
        foreach (var scatter in game.Scenes.AllComponents<Scatter>())
        {
            if (!ScatterMeshes.IsMerged(scatter.Item) || scatter.GameObject.IsDestroyed) continue;
            var material = scatter.Materials.Count > 0 && scatter.Materials[0] is { } m ? m : game.Materials.Get("hill") ?? DefaultMaterial(game);
            var toWorld = scatter.Transform.LocalToWorld;
            for (int i = 0; i < scatter.Count; i++)
                merger.Add(material, ChunkLayer.Scenery, ScatterMeshes.HillWorld(scatter.LocalMatrix(i) * toWorld, material), Matrix4x4.Identity, scatter);
        }
        LoadStages.Mark("hills");
        AddContactPatches(game, merger);
        LoadStages.Mark("contact");
        var look = TrackLookOf(game);
        foreach (var (track, placement, ballast, tops, sides, sleepers) in TrackMeshes.LayAll(game.Scenes.AllComponents<Track>(), look))
        {
            merger.Add(look.Ballast, ChunkLayer.Scenery, ballast, placement, track);
            merger.Add(look.Rail, TrackMeshes.RailTopLayer, tops, placement, track);
            merger.Add(look.Rail, TrackMeshes.RailSideLayer, sides, placement, track);
            merger.Add(look.Sleeper, TrackMeshes.SleeperLayer, sleepers, placement, track);
        }
        return merger.Build();
    }

    // The detail textures the scene's surfaces use, made with the meshes rather than on the first frame that shows one.
    private void MakeTextures()
    {
        var surfaces = _chunks.Select(c => c.Surface).Concat(_assets.Values.Select(a => a.Surface)).Concat(_instancedAssets.Values.Select(a => a.Surface));
        foreach (var s in surfaces)
            if (s.Detail.Texture is { Length: > 0 } name) _programs!.Textures.Get(name);
    }

    // The patches of contact shadow under every house and tree, hidden with their scatter's object.
    private static void AddContactPatches(Game game, MeshMerger merger)
    {
        foreach (var scatter in game.Scenes.AllComponents<Scatter>())
        {
            if (!ContactShadows.Grounds(scatter.Item) || scatter.GameObject.IsDestroyed) continue;
            merger.Add(ContactShadows.Material, ContactShadows.Layer, ContactShadows.ForScatter(scatter, scatter.Transform.LocalToWorld), Matrix4x4.Identity, scatter);
        }
    }

    // Hides and shows merged sources whose object was switched off or on, by redrawing only their chunks' indices.
    private void UpdateSourceVisibility(bool force)
    {
        List<StaticChunk>? dirty = null;
        foreach (var source in _sources)
        {
            bool shown = StaticSource.IsShown(source.Component);
            if (shown == source.Shown && !force) continue;
            source.Shown = shown;
            foreach (var c in source.Chunks)
            {
                dirty ??= [];
                if (!dirty.Contains(c)) dirty.Add(c);
            }
        }
        if (dirty is null) return;
        foreach (var c in dirty)
        {
            bool all = c.Chunk.Runs.TrueForAll(r => r.Source is not Component comp || StaticSource.IsShown(comp));
            if (all && !c.Partial) continue;
            c.Gpu.DrawOnly(c.Chunk.IndicesWhere(src => src is not Component comp || StaticSource.IsShown(comp)));
            c.Partial = !all;
        }
    }

    // Moving shapes, lights and shadow casters, found again whenever objects come, go or change.
    private void Refresh(Game game)
    {
        _structureVersion = game.Scenes.LayoutVersion;
        _dynamic.Clear();
        _groups.Clear();
        _lights.Clear();
        foreach (var c in _casters) c.Unload();
        _casters.Clear();
        _lights.AddRange(game.Scenes.AllComponents<LampLight>());
        _wet.Clear();
        _wet.AddRange(game.Scenes.AllComponents<WetLook>());
        _rain.Clear();
        _rain.AddRange(game.Scenes.AllComponents<RainFall>());
        _glass.Clear();
        _glass.AddRange(game.Scenes.AllComponents<RainGlass>());
        LoadStages.Mark("moving lists");
        _signs!.Prepare(game.Scenes.AllComponents<SignBoard>());
        LoadStages.Mark("signs");
        _shades.Clear();
        _shades.AddRange(game.Scenes.AllComponents<Shade>());

        var byKey = new Dictionary<ShapeKey, List<MeshShape>>();
        var order = new List<ShapeKey>();
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
        {
            if (_merged.Contains(shape) || shape.GameObject.IsDestroyed) continue;
            var key = new ShapeKey(shape.Shape, shape.Size, shape.Material ?? DefaultMaterial(game));
            if (!byKey.TryGetValue(key, out var list))
            {
                byKey[key] = list = [];
                order.Add(key);
            }
            list.Add(shape);
        }
        foreach (var key in order)
        {
            var shapes = byKey[key];
            if (shapes.Count >= InstanceThreshold)
            {
                if (!_instancedAssets.TryGetValue(key, out var asset)) _instancedAssets[key] = asset = ShapeAsset.Build(key);
                _groups.Add(new DynamicGroup(asset, shapes));
                if (_groupMatrices.Length < shapes.Count) _groupMatrices = new Matrix4x4[shapes.Count * 2];
            }
            else
            {
                if (!_assets.TryGetValue(key, out var asset)) _assets[key] = asset = ShapeAsset.Build(key);
                foreach (var s in shapes) _dynamic.Add(new DynamicShape(s, asset));
            }
        }
        BuildCasters(game);
        // Every moving shape is a part of what it moves with; drawn on its own, it is drawn as its entry here says.
        var moving = _dynamic.Select(d => d.Shape).Concat(_groups.SelectMany(g => g.Shapes)).Where(s => !s.GameObject.IsDestroyed);
        _moving.Gather(moving.Select(s => (s, TopObject(game, s.GameObject) ?? s.GameObject)), s => s.Material ?? DefaultMaterial(game));
        foreach (var d in _dynamic)
            if (_moving.Parts.PartOf(d.Shape) is { } part) part.Tag = d;
        foreach (var g in _groups)
            foreach (var s in g.Shapes)
                if (_moving.Parts.PartOf(s) is { } part) part.Tag = g;
    }

    // The object a shape moves with: the topmost under the scene's root, none for what hangs from a root itself.
    private static GameObject? TopObject(Game game, GameObject obj)
    {
        var root = obj;
        while (root.Parent is { } p && p.Parent is not null) root = p;
        return root == game.Scenes.ActiveRoot || root == game.Scenes.PersistentRoot ? null : root;
    }

    private void BuildCasters(Game game)
    {
        var byRoot = new Dictionary<GameObject, (Vector3 Min, Vector3 Max)>();
        var roots = new List<GameObject>();
        foreach (var d in _dynamic.Select(d => d.Shape).Concat(_groups.SelectMany(g => g.Shapes)))
        {
            if (TopObject(game, d.GameObject) is not { } root) continue;
            var world = ShapeMeshes.LocalMatrix(d) * d.Transform.LocalToWorld;
            var h = d.Size * 0.5f;
            if (!byRoot.TryGetValue(root, out var box))
            {
                box = (new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
                roots.Add(root);
            }
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var local = root.Transform.InverseTransformPoint(Vector3.Transform(corner, world));
                box = (Vector3.Min(box.Min, local), Vector3.Max(box.Max, local));
            }
            byRoot[root] = box;
        }
        foreach (var root in roots)
        {
            var (min, max) = byRoot[root];
            // Just above where it stands: the sun's blob soft and wide, the contact patch tight under it.
            var (low, high, y) = (new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), MathF.Min(0f, min.Y) + 0.03f);
            var mesh = ContactShadows.Patch(low, high, y, 0.6f, 0.42f);
            // A root that holds a whole group of moving parts spread along the line (the barrier arms of every
            // crossing) is no object standing on the ground: it gets no contact patch.
            var contact = ContactShadows.Stands(low, high) ? ContactShadows.Patch(low, high, y + 0.005f, 0.3f) : new MeshData();
            var (center, radius) = mesh.Bounds();
            _casters.Add(new ShadowCaster(root, GpuMesh.Upload(mesh), contact.TriangleCount > 0 ? GpuMesh.Upload(contact) : null, (min.Y + max.Y) * 0.5f - MathF.Min(0f, min.Y), center, radius));
        }
    }

    // The frame's lighting; returns the sky colours.
    private (Vector3 Top, Vector3 Horizon) Light(Game game, in ViewVolume view, bool night)
    {
        var render = game.Render;
        LampLight? sun = null;
        foreach (var l in _lights)
            if (l.Kind == LightKind.Directional && IsOn(l)) { sun = l; break; }
        var sunDirection = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)) : sun.Transform.Forward;
        var sunColor = sun is null ? new Vector3(0.8f) : sun.Color * sun.Intensity;
        var ambient = render.Ambient;
        var fogColor = render.FogColor;
        var top = render.Sky is { } sky ? Rgb(sky.Color) : fogColor;
        var horizon = render.Sky is { } sky2 ? Rgb(sky2.Color2) : fogColor;
        // Under cloud the sun's light is spread over the sky and the haze greys to the sky's horizon.
        float through = Math.Clamp(render.Sky?.SunThrough ?? 1f, 0f, 1f);
        if (through < 1f)
        {
            ambient += (1f - through) * 0.5f * sunColor;
            sunColor *= through;
            fogColor = Vector3.Lerp(fogColor, horizon, 1f - through);
        }
        if (night)
        {
            ambient = Vector3.Min(ambient, NightCap);
            fogColor = Vector3.Min(fogColor, NightCap);
            top = Vector3.Min(top, NightCap);
            horizon = Vector3.Min(horizon, NightCap);
            sunColor *= MoonFactor;
        }
        // Fog always closes by the far clip, so the world fades into the horizon instead of ending at an edge.
        var wet = StrongestWet();
        float fogEnd = MathF.Min(wet is { FogEnd: > 0f } ? MathF.Min(render.FogEnd, wet.FogEnd) : render.FogEnd, view.Far);
        float fogStart = MathF.Min(wet is { FogStart: > 0f } ? MathF.Min(render.FogStart, wet.FogStart) : render.FogStart, fogEnd * 0.5f);

        _frame.CameraPosition = Frames.ToRaylib(view.Position);
        _sunDirection = Vector3.Normalize(sunDirection);
        _frame.SunDirection = Frames.ToRaylib(_sunDirection);
        _frame.SunColor = sunColor;
        _frame.Ambient = ambient;
        _frame.FogColor = fogColor;
        _frame.FogStart = fogStart;
        _frame.FogEnd = fogEnd;
        _frame.Wetness = wet is null ? 0f : Math.Clamp(wet.Wetness, 0f, 1f);
        _frame.Sheen = horizon * (night ? 0.25f : 0.55f);
        _frame.Time = game.Time.SceneTime;
        _frame.VertexLamps.Clear();
        _frame.PixelLamps.Clear();
        _frame.PixelReach.Clear();
        _frame.VertexReach.Clear();
        // In a tunnel the day does not reach the eye's surroundings: no sun, a faint sky light, and the lamps as at night.
        var shade = night ? null : Shade.Around(_shades, view.Position);
        if (shade is not null)
        {
            _frame.SunColor = Vector3.Zero;
            _frame.Ambient = shade.Ambient;
            _frame.Sheen *= 0.2f;
        }
        int pixelLamps = Math.Clamp(render.PixelLightCount, 0, Shaders.MaxPixelLights);
        if (night) CollectLamps(view, pixelLamps);
        else if (shade is not null) CollectLamps(view, Math.Min(pixelLamps, Math.Max(0, shade.PixelLights)));
        return (top, horizon);
    }

    private WetLook? StrongestWet()
    {
        WetLook? strongest = null;
        foreach (var w in _wet)
            if (IsOn(w) && (strongest is null || w.Wetness > strongest.Wetness)) strongest = w;
        return strongest;
    }

    // Lamps matter only at night and in a tunnel: the nearest few that may be per pixel, the others per vertex.
    private void CollectLamps(in ViewVolume view, int pixelCount)
    {
        _lamps.Clear();
        foreach (var l in _lights)
        {
            if (l.Kind == LightKind.Directional || !IsOn(l) || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            float score = view.DistanceTo(p) - l.Range;
            if (score > view.Far || !view.Sees(p, l.Range)) continue;
            bool spot = l.Kind == LightKind.Spot;
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f;
            var lamp = new LampUniform(
                new Vector4(Frames.ToRaylib(p), l.Range),
                new Vector4(Frames.ToRaylib(l.Transform.Forward), spot ? MathF.Cos(half) : -2f),
                new Vector4(l.Color * l.Intensity, spot ? MathF.Cos(half * 0.7f) : -1.5f));
            _lamps.Add((score, lamp, new LampReach(p, l.Range, l.Transform.Forward, spot ? half : MathF.PI), l.PerPixel));
        }
        _lamps.Sort((a, b) => a.Score.CompareTo(b.Score));
        for (int i = 0; i < _lamps.Count; i++)
        {
            if (_frame.PixelLamps.Count < pixelCount && _lamps[i].PerPixel)
            {
                _frame.PixelLamps.Add(_lamps[i].Lamp);
                _frame.PixelReach.Add(_lamps[i].Reach);
            }
            else if (_frame.VertexLamps.Count < Shaders.MaxVertexLights)
            {
                _frame.VertexLamps.Add(_lamps[i].Lamp);
                _frame.VertexReach.Add(_lamps[i].Reach);
            }
        }
    }

    private void CollectStatic(in ViewVolume view, bool night)
    {
        _visible.Clear();
        foreach (var c in _chunks)
        {
            var layer = c.Chunk.Key.Layer;
            if ((layer.NightOnly && !night) || c.Gpu.Triangles == 0) continue;
            if (!view.Sees(c.Chunk.Center, c.Chunk.Radius, layer.MaxDistance)) continue;
            _visible.Add((Vector3.DistanceSquared(c.Chunk.Center, view.Position) - c.Chunk.Radius * c.Chunk.Radius, c));
        }
        // Nearest first, so that hidden pixels behind them fail the depth test before they are shaded.
        _visible.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    private void DrawStatic(LitPrograms programs, bool ground)
    {
        foreach (var (_, c) in _visible)
        {
            if (c.Chunk.Key.Layer.Ground != ground || c.Chunk.Key.Layer.Blended) continue;
            Raylib.DrawMesh(c.Gpu.Mesh, programs.Use(c.Surface, instanced: false, c.Chunk.Center, c.Chunk.Radius).Material, Matrix4x4.Identity);
            Count(1, c.Gpu.Triangles);
        }
    }

    private unsafe void DrawDynamic(in ViewVolume view, LitPrograms programs, bool night)
    {
        // The parts that keep still against what they move with, merged; then the others each on its own, or
        // instanced where many are alike.
        var (mergedCalls, mergedTriangles) = _moving.Draw(view, programs, night);
        Count(mergedCalls, mergedTriangles);
        foreach (var part in _moving.Parts.Apart)
        {
            if (part.Tag is DynamicGroup group) group.Apart.Add(part.Shape);
            if (part.Tag is not DynamicShape d) continue;
            var world = ShapeMeshes.LocalMatrix(d.Shape) * d.Shape.Transform.LocalToWorld;
            var center = Vector3.Transform(d.Asset.Center, world);
            float radius = d.Asset.Radius * MaxScale(world);
            if (!view.Sees(center, radius)) continue;
            Raylib.DrawMesh(d.Asset.Gpu.Mesh, programs.Use(d.Asset.Surface, center, radius, world, d.Asset.Min, d.Asset.Max).Material, Frames.ToRaylib(world));
            Count(1, d.Asset.Gpu.Triangles);
        }
        foreach (var g in _groups)
        {
            int n = 0, pixelLamps = 0, vertexLamps = 0;
            foreach (var s in g.Apart)
            {
                var world = ShapeMeshes.LocalMatrix(s) * s.Transform.LocalToWorld;
                var (center, radius) = (Vector3.Transform(g.Asset.Center, world), g.Asset.Radius * MaxScale(world));
                if (!view.Sees(center, radius)) continue;
                _groupMatrices[n++] = Frames.ToRaylib(world);
                pixelLamps |= programs.ReachMask(center, radius);
                vertexLamps |= programs.VertexReachMask(center, radius);
            }
            g.Apart.Clear();
            if (n == 0) continue;
            var material = programs.Use(g.Asset.Surface, instanced: true, pixelLamps, vertexLamps).Material;
            fixed (Matrix4x4* p = _groupMatrices) Raylib.DrawMeshInstanced(g.Asset.Gpu.Mesh, material, p, n);
            Count(1, g.Asset.Gpu.Triangles * n);
        }
    }

    private unsafe void DrawBatches(in ViewVolume full, LitPrograms programs, bool night)
    {
        var view = full.WithFar(MathF.Min(MathF.Min(full.Far, BatchReach), _frame.FogStart + BatchFogCut * (_frame.FogEnd - _frame.FogStart)));
        foreach (var b in _batches)
        {
            if (b.Batch.NightOnly && !night) continue;
            var selection = b.Batch.Select(view);
            if (b.Batch.NightOnly)
            {
                DrawGlowing(programs, b, selection.Near);
                continue;
            }
            DrawNear(programs, b, selection.Near, selection.NearBounds);
            if (b.Far is null) continue;
            var far = selection.Far;
            if (far.Length > 0)
            {
                var material = programs.UseBeyond(Surface.Plain, instanced: true, full.Position, b.Batch.FarFrom).Material;
                fixed (Matrix4x4* p = far.Span) Raylib.DrawMeshInstanced(b.Far.Mesh, material, p, far.Length);
                Count(1, b.Far.Triangles * far.Length);
            }
            foreach (int index in selection.FarCells.Span)
            {
                var mesh = b.FarCells[index];
                var cell = b.Batch.FarCells[index];
                Raylib.DrawMesh(mesh.Mesh, programs.Use(Surface.Plain, instanced: false, cell.Center, cell.Radius).Material, Matrix4x4.Identity);
                Count(1, mesh.Triangles);
            }
        }
    }

    // What glows by itself (the houses' lit windows) in one instanced call, no lamp needed.
    private unsafe void DrawGlowing(LitPrograms programs, BatchGpu b, ReadOnlyMemory<Matrix4x4> near)
    {
        if (near.Length == 0) return;
        fixed (Matrix4x4* p = near.Span) Raylib.DrawMeshInstanced(b.Near.Mesh, programs.Use(Surface.Glowing, instanced: true, 0).Material, p, near.Length);
        Count(1, b.Near.Triangles * near.Length);
    }

    // Near copies in one instanced call; at night split in two, so that copies no per-pixel lamp reaches skip them.
    private unsafe void DrawNear(LitPrograms programs, BatchGpu b, ReadOnlyMemory<Matrix4x4> near, ReadOnlyMemory<Vector4> bounds)
    {
        if (near.Length == 0) return;
        if (_frame.PixelReach.Count == 0)
        {
            fixed (Matrix4x4* p = near.Span) Raylib.DrawMeshInstanced(b.Near.Mesh, programs.Use(Surface.Plain, instanced: true, 0).Material, p, near.Length);
            Count(1, b.Near.Triangles * near.Length);
            return;
        }
        if (_split.Length < near.Length) _split = new Matrix4x4[near.Length * 2];
        int lit = 0, unlit = near.Length, mask = 0;
        var matrices = near.Span;
        var spheres = bounds.Span;
        for (int i = 0; i < matrices.Length; i++)
        {
            int reach = programs.ReachMask(new Vector3(spheres[i].X, spheres[i].Y, spheres[i].Z), spheres[i].W);
            mask |= reach;
            // Reached copies fill the front of the array, the rest the back, both keeping near-to-far order.
            if (reach != 0) _split[lit++] = matrices[i];
            else _split[--unlit] = matrices[i];
        }
        Array.Reverse(_split, unlit, near.Length - unlit);
        fixed (Matrix4x4* p = _split)
        {
            if (lit > 0) Raylib.DrawMeshInstanced(b.Near.Mesh, programs.Use(Surface.Plain, instanced: true, mask).Material, p, lit);
            if (unlit < near.Length) Raylib.DrawMeshInstanced(b.Near.Mesh, programs.Use(Surface.Plain, instanced: true, 0).Material, p + unlit, near.Length - unlit);
        }
        Count((lit > 0 ? 1 : 0) + (unlit < near.Length ? 1 : 0), b.Near.Triangles * near.Length);
    }

    // The lettered faces of the boards, in the opaque pass with the frame's sun and sky.
    private void DrawSigns(in ViewVolume view, bool night)
    {
        var (calls, triangles) = _signs!.Draw(view, _sunDirection, _frame.SunColor, _frame.Ambient, night);
        Count(calls, triangles);
    }

    // The contact shadows, at every quality: the merged patches under what stands still, then one under each moving
    // object where it stands, blended over the ground without writing depth.
    private void DrawContact(in ViewVolume view, LitPrograms programs)
    {
        // Black stays black under any lamp: no lamps at all, so the patches never take the program lit per pixel.
        var material = programs.Use(Surface.Plain, instanced: false, pixelLamps: 0, vertexLamps: 0).Material;
        Rlgl.DisableDepthMask();
        foreach (var (_, c) in _visible)
        {
            if (!c.Chunk.Key.Layer.Blended) continue;
            Raylib.DrawMesh(c.Gpu.Mesh, material, Matrix4x4.Identity);
            Count(1, c.Gpu.Triangles);
        }
        foreach (var c in _casters)
        {
            if (c.Contact is null || !c.Root.ActiveInHierarchy || c.Root.IsDestroyed) continue;
            var t = c.Root.Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (!view.Sees(Vector3.Transform(c.Center, world), c.Radius)) continue;
            Raylib.DrawMesh(c.Contact.Mesh, material, Frames.ToRaylib(world));
            Count(1, c.Contact.Triangles);
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawShadows(in ViewVolume view, LitPrograms programs)
    {
        if (_casters.Count == 0) return;
        // The sun's slant moves the blob away from the sun, by the caster's middle height.
        var sun = _sunDirection;
        float slope = sun.Y < -0.2f ? 1f / -sun.Y : 5f;
        var shift = new Vector3(sun.X, 0f, sun.Z) * slope;
        var material = programs.Use(Surface.Plain, instanced: false).Material;
        Rlgl.DisableDepthMask();
        foreach (var c in _casters)
        {
            if (!c.Root.ActiveInHierarchy || c.Root.IsDestroyed) continue;
            var t = c.Root.Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position + shift * MathF.Min(c.Height, 6f));
            if (!view.Sees(Vector3.Transform(c.Center, world), c.Radius)) continue;
            Raylib.DrawMesh(c.Gpu.Mesh, material, Frames.ToRaylib(world));
            Count(1, c.Gpu.Triangles);
        }
        Rlgl.EnableDepthMask();
    }

    // Charges the time, calls and triangles since the last mark to a part, when the parts are timed.
    private void Mark(DrawPart part)
    {
        if (Parts is null) return;
        Parts.Lap(part, _drawCalls - _markedCalls, _triangles - _markedTriangles);
        (_markedCalls, _markedTriangles) = (_drawCalls, _triangles);
    }

    private void Count(int calls, int triangles = 1)
    {
        _drawCalls += calls;
        _triangles += triangles;
    }

    internal static bool Shown(MeshShape s, bool night) =>
        s.Enabled && s.GameObject.ActiveInHierarchy && !s.GameObject.IsDestroyed && (night || !s.NightOnly);

    private static bool IsOn(Component c) => c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    internal static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private readonly record struct ShapeKey(ShapeKind Kind, Vector3 Size, Material Material);

    private sealed class ShapeAsset(GpuMesh gpu, Surface surface, Vector3 center, float radius, Vector3 min, Vector3 max)
    {
        public GpuMesh Gpu { get; } = gpu;

        public Surface Surface { get; } = surface;

        public Vector3 Center { get; } = center;

        public float Radius { get; } = radius;

        public Vector3 Min { get; } = min;

        public Vector3 Max { get; } = max;

        // Moving shapes take their noise from their own frame, so it travels with them.
        public static ShapeAsset Build(ShapeKey key)
        {
            var mesh = ShapeMeshes.Build(key.Kind, key.Size, ShapeMeshes.PlaneTile(key.Material), ShapeMeshes.TexturedTops(key.Material));
            ShapeMeshes.Paint(mesh, key.Material, Matrix4x4.Identity);
            var (center, radius) = mesh.Bounds();
            var (min, max) = mesh.Box();
            return new ShapeAsset(GpuMesh.Upload(mesh), Surface.Of(key.Material), center, radius, min, max);
        }
    }

    private sealed class StaticChunk(Chunk chunk, GpuMesh gpu, Surface surface)
    {
        public Chunk Chunk { get; } = chunk;

        public GpuMesh Gpu { get; } = gpu;

        public Surface Surface { get; } = surface;

        public bool Partial { get; set; }
    }

    private sealed class StaticSource(Component component)
    {
        public Component Component { get; } = component;

        public List<StaticChunk> Chunks { get; } = [];

        public bool Shown { get; set; } = true;

        // Tracks show while their object is active (a track switched off at points still lies there); shapes also need to be enabled.
        public static bool IsShown(Component c) =>
            c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed && (c is not MeshShape || c.Enabled);
    }

    private sealed record DynamicShape(MeshShape Shape, ShapeAsset Asset);

    private sealed record DynamicGroup(ShapeAsset Asset, List<MeshShape> Shapes)
    {
        // Those of the shapes drawn on their own this frame.
        public List<MeshShape> Apart { get; } = [];
    }

    private sealed record BatchGpu(InstanceBatch Batch, GpuMesh Near, GpuMesh? Far, List<GpuMesh> FarCells);

    // A moving object's blobs: the sun's and the contact patch, in the object's frame, how high its middle is, and a
    // sphere round the sun's blob (which holds the patch).
    private sealed record ShadowCaster(GameObject Root, GpuMesh Gpu, GpuMesh? Contact, float Height, Vector3 Center, float Radius)
    {
        public void Unload()
        {
            Gpu.Unload();
            Contact?.Unload();
        }
    }
}
