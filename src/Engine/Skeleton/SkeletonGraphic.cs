/*
 * Plays keyed animations on a UI skeleton and turns the resulting poses into canvas quads.
 * SetAnimation puts a TrackEntry in a numbered slot; the graphic's Update advances the entries'
 * times and marks the vertices dirty; OnPopulateMesh then asks PoseOf for each part and builds the
 * mesh. Poses are not stored between frames: they are sampled from the track times whenever the
 * mesh is built. SkeletonData must be set before SetAnimation or SetSkin, which throw without it,
 * and setting new data clears the tracks.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>An animation playing on one track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonAnimation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>
    /// Grows past the duration and is not wrapped here, so Update can count finished loops from it.
    /// With duration 2 and TrackTime 5, AnimationTime is 1 when looping and 2 otherwise.
    /// </summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Raised at the end of each play of the animation (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised once when the entry is replaced or cleared.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Time within the animation: wraps when looping, else holds at the end.</summary>
    public float AnimationTime => Animation.duration <= 0 ? 0 : Loop ? TrackTime % Animation.duration : MathF.Min(TrackTime, Animation.duration);

    /// <summary>
    /// Keeps a non-looping or zero-length entry from reporting completion again on later frames,
    /// since its TrackTime goes on growing past the end.
    /// </summary>
    internal bool Completed;

    internal void RaiseComplete() => World.Current.Guard(null, "skeleton complete", () => Complete?.Invoke(this));
    internal void RaiseEnd() => World.Current.Guard(null, "skeleton end", () => End?.Invoke(this));
}

/// <summary>Tracks of animations over one skeleton; <see cref="TimeScale"/> 0 freezes every track.</summary>
public sealed class AnimationState
{
    private readonly SkeletonGraphic _owner;
    /// <summary>
    /// Indexed by track number, with null for an empty track. Clearing a track empties its slot but
    /// does not shrink the list, so the other indexes stay valid.
    /// </summary>
    private readonly List<TrackEntry?> _tracks = new();

    internal AnimationState(SkeletonGraphic owner) => _owner = owner;

    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;
    /// <summary>Raised when any track completes a play of its animation.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Start an animation from its beginning on a track. An unknown name throws.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        // Data, then name, are checked before any track is touched, so a failed call leaves the
        // current animation playing.
        var data = _owner.SkeletonData ?? throw new InvalidOperationException($"skeleton {_owner.name} has no data");
        var anim = data.FindAnimation(animationName) ?? throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        // The old entry's End is raised while it still holds the slot, so GetCurrent called from a
        // handler returns the old entry.
        _tracks[trackIndex]?.RaiseEnd();
        var entry = new TrackEntry(trackIndex, anim, loop);
        _tracks[trackIndex] = entry;
        _owner.SetVerticesDirty();
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        var e = GetCurrent(trackIndex);
        if (e == null) return;
        // The slot is emptied before End is raised, the reverse of SetAnimation, so a handler
        // already sees the track as free.
        _tracks[trackIndex] = null;
        e.RaiseEnd();
        _owner.SetVerticesDirty();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    internal void Update(float dt)
    {
        if (dt <= 0 || TimeScale == 0) return;
        // Iterates over a copy because Complete handlers run inside this loop and may set or clear
        // tracks, which would invalidate an enumeration of the list itself.
        foreach (var e in _tracks.ToArray())
        {
            if (e == null) continue;
            float d = e.Animation.duration;
            float before = e.TrackTime;
            // The time scales multiply: dt already carries the graphic's timeScale, so 0.1 s at a
            // state scale of 2 and an entry scale of 0.5 advances the track by 0.1 s.
            e.TrackTime += dt * TimeScale * e.TimeScale;
            // A zero-length animation completes once, even when looping, on its first update.
            // Leaving here also keeps the divisions by d below from dividing by zero.
            if (d <= 0) { if (!e.Completed) { e.Completed = true; Fire(e); } continue; }
            if (e.Loop)
            {
                // Fires once per loop boundary crossed, so a long frame loses none. With d = 2,
                // going from 1.5 to 6.5 gives n = 0 and m = 3, hence three calls.
                for (int n = (int)(before / d), m = (int)(e.TrackTime / d); n < m; n++) Fire(e);
            }
            else if (!e.Completed && e.TrackTime >= d)
            {
                e.Completed = true;
                Fire(e);
            }
        }
    }

    private void Fire(TrackEntry e)
    {
        // The entry's own listeners are told before those of the whole state.
        e.RaiseComplete();
        World.Current.Guard(null, "skeleton complete", () => Complete?.Invoke(e));
    }
}

/// <summary>
/// The stand-in for a UI skeleton: image parts from the current skin's sheet, posed by the animations of its
/// tracks (later tracks override the parts they key), drawn as one quad per part in the canvas.
/// </summary>
[RegisteredComponent("SkeletonGraphic")]
public sealed class SkeletonGraphic : Graphic
{
    private string _dataPath = "";
    private string _skin = "default";
    private UITexture _texture = UITexture.White;

    public SkeletonData? SkeletonData { get; private set; }
    public AnimationState AnimationState { get; }
    public string startingAnimation = "";
    public bool startingLoop = true;
    public float timeScale = 1f;
    public bool freeze;

    public SkeletonGraphic() => AnimationState = new AnimationState(this);

    /// <summary>
    /// Setting this only stores the name; the texture changes when SetData or SetSkin next runs.
    /// Null becomes "default".
    /// </summary>
    [SerializeField]
    public string initialSkinName { get => _skin; set => _skin = value ?? "default"; }

    /// <summary>Content path of the skeleton's JSON; loading it applies the initial skin.</summary>
    [SerializeField]
    public string skeletonDataPath
    {
        get => _dataPath;
        // Load gives null for a file it cannot read, so a bad path empties the skeleton just as an
        // empty path does.
        set { _dataPath = value ?? ""; SetData(_dataPath.Length == 0 ? null : SkeletonData.Load(_dataPath)); }
    }
    public string SkinName => _skin;

    public void SetData(SkeletonData? data)
    {
        // Assigned first because SetSkin reads it. End handlers run by ClearTracks therefore see
        // the new data already.
        SkeletonData = data;
        AnimationState.ClearTracks();
        // SetSkin throws on unknown names, so a name the data lacks falls back to the first skin,
        // which then replaces the stored name. Data without skins keeps the previous texture.
        if (data != null && data.skins.Count > 0) SetSkin(data.skins.ContainsKey(_skin) ? _skin : data.skins.Keys.First());
        SetAllDirty();
    }

    /// <summary>Switch to a skin by name. An unknown name throws.</summary>
    public void SetSkin(string skinName)
    {
        var data = SkeletonData ?? throw new InvalidOperationException($"skeleton {name} has no data");
        if (!data.skins.TryGetValue(skinName, out var sheet)) throw new ArgumentException($"Skin not found: {skinName}", nameof(skinName));
        _skin = skinName;
        _texture = sheet.Length == 0 ? UITexture.White : UITexture.FromPath(sheet);
        SetVerticesDirty();
    }

    public override UITexture mainTexture => _texture;

    protected internal override void Start()
    {
        // The name is looked up first because SetAnimation throws on an unknown one; here it is
        // skipped and the rest pose stays.
        if (startingAnimation.Length > 0 && SkeletonData?.FindAnimation(startingAnimation) != null)
            AnimationState.SetAnimation(0, startingAnimation, startingLoop);
    }

    protected internal override void Update()
    {
        if (freeze) return;
        AnimationState.Update(Time.deltaTime * timeScale);
        if (AnimationState.TimeScale == 0) return;
        // One occupied track is enough to need a rebuild. With none, the mesh is left alone, which
        // is why SetAnimation and ClearTrack mark it dirty themselves.
        foreach (var t in AnimationState.Tracks)
            if (t != null) { SetVerticesDirty(); return; }
    }

    /// <summary>The current pose of a part: offset, rotation, scale and alpha from the tracks.</summary>
    public PartKey PoseOf(SkeletonPart part)
    {
        // The neutral pose: zero offset and rotation, scale and alpha 1, which leaves the part at
        // rest when no track keys it.
        var pose = new PartKey(part.name, 0, Vector2.Zero, 0, 1, 1);
        foreach (var e in AnimationState.Tracks)
        {
            if (e == null) continue;
            // A later track replaces the whole pose, not single channels, and nothing is blended
            // between tracks. A track without keys for this part gives null and leaves the earlier
            // result.
            if (Sample(e.Animation, part.name, e.AnimationTime) is { } k) pose = k;
        }
        return pose;
    }

    private static PartKey? Sample(SkeletonAnimation anim, string part, float time)
    {
        PartKey? before = null, after = null;
        // Relies on keys sorted by time, as FromJson leaves them: the scan stops at the part's
        // first key later than the given time. Data built by hand must keep that order.
        foreach (var k in anim.keys)
        {
            if (k.Part != part) continue;
            if (k.Time <= time) before = k;
            else { after = k; break; }
        }
        // Before the first key that key's pose is held, and after the last key the last one is;
        // with no keys for the part both are null.
        if (before == null) return after;
        if (after == null) return before;
        var a = before.Value;
        var b = after.Value;
        // With keys at 1 and 3, time 1.5 gives t = 0.25. The floor on the divisor keeps it from
        // being zero.
        float t = (time - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
        return new PartKey(part, time, Vector2.Lerp(a.Offset, b.Offset, t), a.Rotation + (b.Rotation - a.Rotation) * t,
            a.Scale + (b.Scale - a.Scale) * t, a.Alpha + (b.Alpha - a.Alpha) * t);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var data = SkeletonData;
        if (data == null) return;
        // At least 1, so the UV divisions below cannot divide by zero.
        float texW = Math.Max(1, _texture.Width), texH = Math.Max(1, _texture.Height);
        foreach (var part in data.parts)
        {
            var pose = PoseOf(part);
            if (pose.Alpha <= 0) continue;
            var c = color;
            c.a *= pose.Alpha;
            // Key values are relative to the rest pose: rotation and offset add, while scale and
            // alpha multiply.
            float rot = (part.rotation + pose.Rotation) * Mathf.Deg2Rad;
            var half = part.size * 0.5f * part.scale * pose.Scale;
            var centre = part.position + pose.Offset;
            var (sin, cos) = MathF.SinCos(rot);
            // Rotates a corner about the part's centre, then moves it into place; the offset
            // itself is not rotated.
            Vector2 Corner(float x, float y) => centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
            bool hasRegion = part.region.width > 0 && part.region.height > 0 && _texture.Kind == UITextureKind.Image;
            // Regions count y down from the sheet's top while v runs up, so yMax gives the lower
            // v. On a sheet 256 high, a region at y 0 with height 64 spans v 0.75 to 1.
            var uvMin = hasRegion ? new Vector2(part.region.xMin / texW, 1 - part.region.yMax / texH) : Vector2.Zero;
            var uvMax = hasRegion ? new Vector2(part.region.xMax / texW, 1 - part.region.yMin / texH) : Vector2.One;
            // Triangle indexes count from the start of the whole mesh, so each quad needs the
            // vertex count before its own four corners.
            int start = vh.currentVertCount;
            vh.AddVert(new Vector3(Corner(-half.X, -half.Y), 0), c, uvMin);
            vh.AddVert(new Vector3(Corner(-half.X, half.Y), 0), c, new Vector2(uvMin.X, uvMax.Y));
            vh.AddVert(new Vector3(Corner(half.X, half.Y), 0), c, uvMax);
            vh.AddVert(new Vector3(Corner(half.X, -half.Y), 0), c, new Vector2(uvMax.X, uvMin.Y));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
