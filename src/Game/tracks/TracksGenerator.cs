/*
 * Lays out a random road behind the loading screen, then acts as a moving window over it.
 * Initialize starts a chain of routines that fetches a finish or background the scene lacks, lays
 * the pieces, lays the background, frees memory and lifts the screen; OnFrame does nothing until
 * that chain ends. Both kinds of piece sit in arrays in road order, and the car's x becomes a
 * half-piece number that picks the slots to switch. Laying uses up the candidate list and the
 * begin points, so the road is laid once per generator. OnDisabled turns the car's last position
 * into tenths of the road.
 */
using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// Builds a track's road when the race starts: the scene's candidate pieces in a random order, one after
/// another along x from <see cref="firstTrackBeginPoint"/>, each keeping one decoration of each kind; the
/// location's finish after the last one and its background repeated along the road. It then lifts the loading
/// screen and, every frame, keeps only the pieces around the car switched on. When it is switched off (at the
/// finish's end point, or when the scene ends) it reports how far the car got as "road_progress".
/// </summary>
public sealed class TracksGenerator : Behaviour
{
    public const string DefaultLocation = "Japan";

    static TracksGenerator? _instance;

    /// <summary>The generator that woke last; a destroyed one reads as none.</summary>
    public static TracksGenerator? instance
    {
        get => _instance is { IsDestroyed: false } g ? g : null;
        set => _instance = value;
    }

    public Entity? startTrackPiece;
    public Transform? firstTrackBeginPoint;
    public Transform? firstBackgroundBeginPoint;
    /// <summary>
    /// Lowered to the number of candidates when fewer exist, and raised to zero if negative; the
    /// window logic relies on the corrected count.
    /// </summary>
    public int onSceneTrackPiecesCount = 6;
    /// <summary>
    /// This count and deltaBackgroundDistance are overwritten from the BackgroundPiece component
    /// when the background has one.
    /// </summary>
    public int onSceneBackgroundPiecesCount;
    public float deltaBackgroundDistance;
    public float deltaTrackDistance = 40;
    public bool initializeOnStart;
    public Renderer? backgroundSky;
    /// <summary>
    /// Becomes null once the road is laid; from then on the laid pieces are reached through
    /// _trackPiecesPool.
    /// </summary>
    public Entity?[]? trackPiceses = Array.Empty<Entity?>();
    [ContentField] internal Entity? _finishTrackPiece;
    [ContentField] internal Entity? _backgroundPiece;

    Entity?[] _trackPiecesPool = Array.Empty<Entity?>();
    Entity?[] _backgroundPiecesPool = Array.Empty<Entity?>();
    Transform? _carTransform;
    float _trackPieceStartPointX, _backgroundPieceStartPointX;
    float _allTrackDistance, _pieceDistanceTrack;
    float _beginPosCar;
    /// <summary>
    /// The half indices start at 0, which matches the road as laid with its first piece on, so the
    /// first switch happens only when the car leaves half 0.
    /// </summary>
    int _currentHalfTrackPieceIndex, _currentTrackPieceIndex, _currentHalfBackgroundPieceIndex, _currentBackgroundPieceIndex;
    int _playerProgress = 1;
    bool _isTrackGenerated, _needLoadFinish, _needLoadBackground, _backgroundFromScene;

    /// <summary>The laid pieces in road order, the finish in the last slot.</summary>
    public IReadOnlyList<Entity?> TrackPieces => _trackPiecesPool;

    /// <summary>The background copies in road order.</summary>
    public IReadOnlyList<Entity?> BackgroundPieces => _backgroundPiecesPool;

    public Entity? FinishTrackPiece => _finishTrackPiece;

    /// <summary>True once the road is laid and the loading screen lifted.</summary>
    public bool IsTrackGenerated => _isTrackGenerated;

    /// <summary>How far along the road the car is: its x plus how far left of zero it started.</summary>
    public float currentCarPos => (_carTransform != null ? _carTransform.Position.X : 0) + MathF.Abs(_beginPosCar);

    protected override void OnWake()
    {
        instance = this;
        ScenesManager.onBeginLoadScene += KeepCarPosAtLeave;
    }

    /// <summary>Where the car got to when the track began to be left: the switch to a garage puts the kept car
    /// back on its map spot before the track goes, so the report reads this instead of the car.</summary>
    float? _carPosAtLeave;

    void KeepCarPosAtLeave()
    {
        // The position is kept only while the generator is active and the car is known; otherwise
        // ReportedCarPos falls back to the live car.
        if (IsActiveAndEnabled && _carTransform != null) _carPosAtLeave = currentCarPos;
    }

    float ReportedCarPos => _carPosAtLeave ?? currentCarPos;

    protected override void OnStart()
    {
        if (initializeOnStart) Initialize(null);
    }

    protected override void OnDestroyed()
    {
        // The event is static, so without this it would go on holding and calling a destroyed
        // generator.
        ScenesManager.onBeginLoadScene -= KeepCarPosAtLeave;
        // Another generator may already have woken and taken the field, so it is cleared only if
        // it still points here.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Initialize(Action? onComplete)
    {
        // These flags must be taken before the routine fills the two fields. Later they tell a
        // loaded template, which has to be copied, from an object that already stands in the scene
        // and is used itself.
        _needLoadFinish = _finishTrackPiece == null;
        _needLoadBackground = _backgroundPiece == null;
        _backgroundFromScene = !_needLoadBackground;
        StartRoutine(InitializeCorountine(onComplete));
    }

    IEnumerator InitializeCorountine(Action? onComplete)
    {
        var prefs = Singleton<UserPreferences>.Instance;
        string location = string.IsNullOrEmpty(prefs.currentGameLocation) ? DefaultLocation : prefs.currentGameLocation;
        if (_needLoadFinish)
        {
            _finishTrackPiece = ResourcesManager.GetTrackFinish(location);
            yield return Wait.NextFrame;
        }
        if (_needLoadBackground)
        {
            _backgroundPiece = ResourcesManager.GetTrackBackground(location);
            yield return Wait.NextFrame;
        }
        var background = _backgroundPiece?.GetComponent<BackgroundPiece>();
        if (background != null)
        {
            if (SkyMaterial() is { } sky)
            {
                sky.SetColour(Material.ColourName, background.botColor);
                sky.SetColour(Effects.SecondColour, background.topColor);
            }
            deltaBackgroundDistance = background.length;
            onSceneBackgroundPiecesCount = background.onSceneCount;
        }
        else if (_backgroundPiece != null) Log.Warning($"{Entity.Name}: the background '{_backgroundPiece.Name}' has no BackgroundPiece; it is not laid");
        // The start x values are read before the spawn routine starts, because it lays from them,
        // and before the begin points are dropped below.
        _trackPieceStartPointX = firstTrackBeginPoint != null ? firstTrackBeginPoint.Position.X : Transform.Position.X;
        _backgroundPieceStartPointX = firstBackgroundBeginPoint != null ? firstBackgroundBeginPoint.Position.X : _trackPieceStartPointX;
        StartRoutine(TrackSpawnCoroutine(onComplete));
        _carTransform = CarWheel.instance?.Transform;
        _beginPosCar = _carTransform != null ? _carTransform.Position.X : 0;
        firstTrackBeginPoint = null;
        firstBackgroundBeginPoint = null;
        // GenerateRandomizedTrack computes the same two lengths after correcting the piece count,
        // so whichever of the two runs last leaves values that fit the laid road. With 6 pieces of
        // 40 units the length is 40 * 6.5 = 260 and a tenth is 26.
        _allTrackDistance = deltaTrackDistance * (onSceneTrackPiecesCount + 0.5f);
        _pieceDistanceTrack = _allTrackDistance / 10;
    }

    Material? SkyMaterial() => backgroundSky switch
    {
        MeshView mesh => mesh.Material,
        SpriteView sprite => sprite.Material,
        _ => null,
    };

    IEnumerator TrackSpawnCoroutine(Action? onComplete)
    {
        // The order matters: unused candidates are destroyed before resources are released, and
        // the release and the collection run while the loading screen still hides any hitch. Only
        // after the screen is lifted does the flag let OnFrame move the window.
        yield return GenerateRandomizedTrack();
        yield return GenerateBackground();
        Resources.ReleaseUnused();
        yield return Wait.EndOfFrame;
        GC.Collect();
        yield return Wait.Seconds(0.4f);
        LoadingScreen.instance?.Hide();
        _isTrackGenerated = true;
        onComplete?.Invoke();
    }

    IEnumerator GenerateRandomizedTrack()
    {
        var candidates = trackPiceses ?? Array.Empty<Entity?>();
        if (onSceneTrackPiecesCount > candidates.Length)
        {
            Log.Warning($"{Entity.Name}: {onSceneTrackPiecesCount} pieces asked for but only {candidates.Length} to choose from; laying {candidates.Length}");
            // The corrected count is written back to the field because OnHalfTrackEntered uses it
            // to find the last piece.
            onSceneTrackPiecesCount = candidates.Length;
        }
        if (onSceneTrackPiecesCount < 0) onSceneTrackPiecesCount = 0;
        _allTrackDistance = deltaTrackDistance * (onSceneTrackPiecesCount + 0.5f);
        _pieceDistanceTrack = _allTrackDistance / 10;
        var indices = new int[candidates.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        // Shuffling the indices and dequeuing them means no candidate is laid twice, and whatever
        // remains in the queue after the loop is exactly what was not used.
        var queue = new Queue<int>(RandomizeExtensions.Shuffle(indices));
        // One slot more than the pieces, for the finish; it stays null if there is no finish.
        _trackPiecesPool = new Entity?[onSceneTrackPiecesCount + 1];
        float next = _trackPieceStartPointX;
        for (int i = 0; i < onSceneTrackPiecesCount; i++)
        {
            yield return Wait.NextFrame;
            _trackPiecesPool[i] = CreateTrackPiece(queue, next, i);
            next += deltaTrackDistance;
        }
        while (queue.Count > 0)
        {
            int index = queue.Dequeue();
            if (candidates[index] != null) EngineObject.Destroy(candidates[index]!);
            candidates[index] = null;
        }
        // Dropped only now, since CreateTrackPiece reads the field during the loop above.
        trackPiceses = null;
        if (_finishTrackPiece != null)
        {
            var finish = _needLoadFinish ? Spawn.Copy(_finishTrackPiece) : _finishTrackPiece;
            finish.Transform.SetParent(Transform, true);
            // By now next has moved one length past the last piece: with a start of 0 and 6 pieces
            // of 40 units the finish goes to 240.
            finish.Transform.LocalPosition = new System.Numerics.Vector3(next, 0, 0);
            finish.SetActive(false);
            _finishTrackPiece = finish;
            _trackPiecesPool[^1] = finish;
        }
    }

    Entity? CreateTrackPiece(Queue<int> queue, float nextTrackPos, int index)
    {
        var candidates = trackPiceses!;
        var piece = candidates[queue.Dequeue()];
        // An empty candidate leaves its slot null, yet the caller still advances by a full length,
        // so the road has a gap there and slot numbers keep matching distances.
        if (piece == null) return null;
        piece.Transform.SetParent(Transform, true);
        piece.Transform.LocalPosition = new System.Numerics.Vector3(nextTrackPos, 0, 0);
        if (!piece.ActiveSelf) piece.SetActive(true);
        var track = piece.GetComponent<TrackPiece>();
        // The piece is on while its TrackPiece picks decorations, and the callback then switches
        // it off, except for the first, where the road begins. Nobody waits for this routine, so
        // it runs alongside the laying of later pieces; the piece may be gone by the time it ends,
        // hence the null check.
        if (track != null) track.Initialize(() => { if (index != 0 && piece != null) piece.SetActive(false); });
        else if (index != 0) piece.SetActive(false);
        return piece;
    }

    IEnumerator GenerateBackground()
    {
        var template = _backgroundPiece;
        var settings = template?.GetComponent<BackgroundPiece>();
        if (template == null || settings == null) { _backgroundPiecesPool = Array.Empty<Entity?>(); yield break; }
        _backgroundPiecesPool = new Entity?[Math.Max(0, onSceneBackgroundPiecesCount)];
        float next = _backgroundPieceStartPointX;
        for (int i = 0; i < _backgroundPiecesPool.Length; i++)
        {
            // A background from the scene serves as the first piece itself; a loaded one is only a
            // template, so each slot gets a copy.
            var piece = _backgroundFromScene && i == 0 ? template : Spawn.Copy(template);
            yield return Wait.NextFrame;
            piece.Transform.SetParent(Transform, true);
            piece.Transform.LocalPosition = new System.Numerics.Vector3(next, settings.positionY, piece.Transform.LocalPosition.Z);
            // Only the first copy starts switched on; the window switches the others.
            piece.SetActive(i == 0);
            _backgroundPiecesPool[i] = piece;
            next += deltaBackgroundDistance;
        }
    }

    protected override void OnFrame()
    {
        if (!_isTrackGenerated || _carTransform == null) return;
        TryUpdateTrack();
        TryUpdateBackgroud();
    }

    void TryUpdateTrack()
    {
        int h = HalfIndex(_carTransform!.Position.X, _trackPieceStartPointX, deltaTrackDistance);
        if (h == _currentHalfTrackPieceIndex) return;
        _currentHalfTrackPieceIndex = h;
        OnHalfTrackEntered(h);
    }

    void TryUpdateBackgroud()
    {
        int h = HalfIndex(_carTransform!.Position.X, _backgroundPieceStartPointX, deltaBackgroundDistance);
        if (h == _currentHalfBackgroundPieceIndex) return;
        _currentHalfBackgroundPieceIndex = h;
        OnHalfBackgroundEntered(h);
    }

    /// <summary>Which half piece x lies in, counted from the begin point, truncated toward zero (a zero
    /// length keeps everything in half 0).</summary>
    static int HalfIndex(float x, float start, float length)
    {
        if (length <= 0) return 0;
        float q = (x - start) / (length * 0.5f);
        if (float.IsNaN(q)) return 0;
        // The clamp keeps a huge or infinite quotient within what an int can hold. With start 0
        // and length 40, x = 45 gives 45 / 20 = 2.25, so half 2, while x = -15 gives half 0.
        return (int)Math.Clamp(MathF.Truncate(q), int.MinValue / 2, int.MaxValue / 2);
    }

    /// <summary>The track window on entering half piece h.</summary>
    public void OnHalfTrackEntered(int halfTrackIndex)
    {
        int c = onSceneTrackPiecesCount;
        if (halfTrackIndex == 0)
        {
            _currentTrackPieceIndex = 0;
            startTrackPiece?.SetActive(true);
            SetActiveNextTrackPiece(false);
            return;
        }
        if (halfTrackIndex == 1) startTrackPiece?.SetActive(false);
        int k = halfTrackIndex / 2, remainder = halfTrackIndex % 2;
        _currentTrackPieceIndex = k;
        // Past the last piece nothing is switched. On the last piece the finish comes on and the
        // piece behind is left as it was.
        if (k > c - 1) return;
        if (k == c - 1)
        {
            if (_finishTrackPiece != null) _finishTrackPiece.SetActive(true);
            return;
        }
        // An odd half is the far half of piece k, so the piece behind goes off and the one ahead
        // comes on; an even half does the reverse. With pieces of 40 units from 0, x = 65 is half
        // 3: k = 1, slot 0 goes off and slot 2 on. Backing to x = 45 is half 2: slot 2 goes off
        // and slot 0 on.
        if (remainder == 1)
        {
            SetActivePreviousTrackPiece(false);
            SetActiveNextTrackPiece(true);
        }
        else if (remainder == 0)
        {
            SetActiveNextTrackPiece(false);
            SetActivePreviousTrackPiece(true);
        }
    }

    void SetActiveNextTrackPiece(bool value) => SwitchTrackSlot(_currentTrackPieceIndex + 1, value);

    void SetActivePreviousTrackPiece(bool value)
    {
        if (_currentTrackPieceIndex <= 0) return;
        SwitchTrackSlot(_currentTrackPieceIndex - 1, value);
    }

    void SwitchTrackSlot(int slot, bool value)
    {
        if (slot < 0 || slot >= _trackPiecesPool.Length) return;
        var piece = _trackPiecesPool[slot];
        // A piece destroyed meanwhile (the low-memory finish frees the road) is passed over.
        if (piece == null) return;
        // Listeners are told while the piece is still on, and also when the slot was already off,
        // as there is no check of its state. A listener may destroy the piece, so it is tested
        // again before switching.
        if (!value) piece.GetComponent<TrackPiece>()?.onDisabledScene?.Invoke();
        if (piece != null) piece.SetActive(value);
    }

    /// <summary>The background window on entering half piece h.</summary>
    public void OnHalfBackgroundEntered(int halfBackgroundIndex)
    {
        if (halfBackgroundIndex == 0)
        {
            _currentBackgroundPieceIndex = 0;
            return;
        }
        int k = halfBackgroundIndex / 2, remainder = halfBackgroundIndex % 2;
        _currentBackgroundPieceIndex = k;
        // On the last background piece there is nothing ahead to bring in, so its neighbour is
        // left as it is.
        if (k >= onSceneBackgroundPiecesCount - 1) return;
        if (remainder == 1)
        {
            SwitchBackgroundSlot(k - 1, false, k > 0);
            SwitchBackgroundSlot(k + 1, true, true);
        }
        else if (remainder == 0)
        {
            SwitchBackgroundSlot(k + 1, false, true);
            SwitchBackgroundSlot(k - 1, true, k > 0);
        }
    }

    void SwitchBackgroundSlot(int slot, bool value, bool allowed)
    {
        if (!allowed || slot < 0 || slot >= _backgroundPiecesPool.Length) return;
        var piece = _backgroundPiecesPool[slot];
        if (piece != null) piece.SetActive(value);
    }

    protected override void OnDisabled()
    {
        int part = 0;
        if (_carTransform != null)
        {
            float pos = ReportedCarPos;
            // The loop rounds up to the next tenth and replaces this value. With a tenth of 26, a
            // position of 100 passes 26, 52 and 78 but not 104, so the report is 40. The 1
            // survives only where the car is past 30 units but still within the first tenth of a
            // longer road.
            part = pos > 30.0f ? 1 : 0;
            // Past the last tenth the report is 100 whatever the road's length (a zero length would never end).
            while (_playerProgress < 10 && pos > _pieceDistanceTrack * _playerProgress)
            {
                _playerProgress++;
                pos = ReportedCarPos;
                part = 10 * _playerProgress;
            }
        }
        SendTrackProgress(part);
    }

    public void SendTrackProgress(int part)
    {
        if (part > 100) part = 100;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("road_progress", new Dictionary<string, object?>
        {
            ["map"] = Singleton<UserPreferences>.Instance.currentGameLocationKey,
            ["part"] = part.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }
}
