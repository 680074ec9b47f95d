using System.Globalization;
using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

/// <summary>
/// The puzzle registry of an adventure scene: the puzzles placed in the scene, one observer per puzzle, the number of
/// collectibles in the scene (the HUD gets that many slots), and the scene-bound steps that lock collected puzzles and
/// send them to a portal as carriers.
/// </summary>
public class PuzzleManager : Behaviour
{
    public const float MarkerDrop = 5f;

    private static readonly WorldInstance<PuzzleManager> s_instance = new();

    /// <summary>The number the next added puzzle gets.</summary>
    public int PuzzleNo;

    public List<PuzzleAccessClass> Puzzles = [];

    /// <summary>Template of an observer: a <see cref="Puzzleopticon"/> and a 2D trigger collider.</summary>
    public SceneObject? PuzzleObserver;

    /// <summary>Template of the marker placed below each puzzle.</summary>
    public SceneObject? SpawnPointRepresentation;

    public List<SceneObject> Observers = [];

    public bool GenerateSpawnPointTrees;

    /// <summary>The collectibles in the loaded scenes.</summary>
    public int TotalCollectibles;

    /// <summary>The scene's registry; logs "No PuzzleManager in scene" and gives null when there is none.</summary>
    public static PuzzleManager? Instance
    {
        get
        {
            var found = s_instance.Find();
            if (found == null)
                Log.Warning("No PuzzleManager in scene");
            return found;
        }
    }

    protected override void Initialize()
    {
        CountCollectibles();
        var hud = UIManager.Instance;
        if (hud != null)
            hud.SetupCollectibleUI(TotalCollectibles);
    }

    protected override void Start() => CountCollectibles();

    private void CountCollectibles() => TotalCollectibles = World.FindAll<CollectibleBehaviour>().Count;

    /// <summary>Appends "Puzzle " + <see cref="PuzzleNo"/> at (p.x, p.y, 0), not unlocked.</summary>
    public void AddPuzzle(Vector2 p)
    {
        Puzzles.Add(new PuzzleAccessClass("Puzzle " + PuzzleNo.ToString(CultureInfo.InvariantCulture), new Vector3(p.x, p.y, 0f), false));
        PuzzleNo++;
    }

    /// <summary>Removes the last puzzle; nothing when none was added.</summary>
    public void RemovePuzzle()
    {
        if (PuzzleNo <= 0)
            return;
        if (Puzzles.Count > 0)
            Puzzles.RemoveAt(Puzzles.Count - 1);
        PuzzleNo--;
    }

    /// <summary>An observer per puzzle at its position, linked to its record and its collectible; markers below them when asked.</summary>
    public void GenerateObservers()
    {
        if (PuzzleObserver == null)
        {
            Log.Warning($"{Owner.Name}: no observer template");
            return;
        }
        foreach (var record in Puzzles)
        {
            if (record == null)
                continue;
            var observer = World.Instantiate(PuzzleObserver, record.Position, Transform.Rotation);
            var eye = observer.GetComponent<Puzzleopticon>();
            if (eye != null)
            {
                eye.PuzzleObserved = record;
                eye.SetupObservedCollectible(record.CollectibleSearchOffset);
                eye.IndexInObservorList = Observers.Count;
            }
            Observers.Add(observer);
            if (GenerateSpawnPointTrees && SpawnPointRepresentation != null)
                World.Instantiate(SpawnPointRepresentation, record.Position + new Vector3(0f, -MarkerDrop, 0f), Transform.Rotation);
        }
    }

    /// <summary>Every collected puzzle becomes collection-locked.</summary>
    public void LockCollected()
    {
        foreach (var record in Puzzles)
            if (record is { IsCollected: true })
                record.CollectionLocked = true;
    }

    /// <summary>A carrier from the HUD slot of every collected puzzle not yet delivered flies to the portal; nothing is marked delivered.</summary>
    public void SendCollectedToPortal(Vector3 portalPos)
    {
        if (Puzzles.Count == 0)
            return;
        var hud = UIManager.Instance;
        for (int i = 0; i < TotalCollectibles && i < Puzzles.Count; i++)
        {
            var record = Puzzles[i];
            if (record is { IsCollected: true, CollectedInOverworld: false } && hud != null)
                hud.CreateInstanceToGoToPortal(portalPos, i, true);
        }
    }

    /// <summary>The camera stops shaking and the scene's first cinematic plays.</summary>
    public void PlayCinematic() => PlayCinematic(World.FindFirst<CinematicPlayer>());

    /// <summary>The camera stops shaking and <paramref name="cinematic"/> plays (nothing plays without one).</summary>
    public void PlayCinematic(CinematicPlayer? cinematic)
    {
        var rig = World.FindFirst<CameraRig>();
        if (rig != null)
            rig.StopShaking();
        if (cinematic != null)
            cinematic.Play();
    }

    /// <summary>Does nothing.</summary>
    public void LoadStateToOverworld()
    {
    }

    /// <summary>Does nothing; the level boundary asks for it.</summary>
    public void ResetLevelState()
    {
    }
}
