using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Shell.Tutorial;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Scenes;

/// <summary>Tests may play other levels on other boards; null uses the authored ones. Set in a world's services before the load.</summary>
public sealed class GameplaySceneOptions
{
    public FightLevelEntry[]? LevelsOverride;
    public List<M3LevelData>? BoardLevelsOverride;
}

/// <summary>
/// The game scene: every manager, the street, the player's fighter (the level's enemies are built as it starts), the puzzle board, the HUD, the
/// tutorial hand and the camera rig. It is built afresh for every level.
/// </summary>
public static class GameplayScene
{
    public const string Name = "GameplayScene";

    // The board camera sees 14 units top to bottom: the board fills the lower half, the fight the upper.
    public const float BoardCameraSize = 7f;
    // The board camera looks a little above the origin: the coordinator parks the board at height -10 when it
    // starts, and its element bar must stay out of view there.
    public const float BoardCameraY = 1.2f;
    public const float BoardInHeight = -3.8f + BoardCameraY, BoardMidHeight = -5.4f + BoardCameraY, BoardOutHeight = -14f;

    // The camera rig hangs from this point; the views move the rig in its local space.
    public static readonly Vector3 CameraRoot = new(0f, 3.13f, FighterDistanceZ);
    public const float FighterDistanceZ = GameplayArena.FighterZ - 6.3f;

    public static void Build(Scene scene)
    {
        var chosen = scene.Services.Get<GameplaySceneOptions>();
        var boards = chosen?.BoardLevelsOverride;
        string? playersFolder = scene.Services.Get<LevelFolderChoice>()?.FolderSource;
        var levels = chosen?.LevelsOverride ?? FightLevels.All;
        // The first knock-out would otherwise pay for compiling the solver in the middle of the fight.
        PhysicsWorld.WarmUp();

        GameplayArena.BuildLights();
        var cam = BuildCameraRig();

        var music = PuzzleSoundTables.BuildFightSoundPlayer(scene.Services);
        _ = music;

        var boardCamObj = new SceneObject("BoardCamera") { layer = 8 };
        boardCamObj.transform.position = new Vector3(0f, BoardCameraY, -10f);
        var boardCam = boardCamObj.AddComponent<Camera>();
        boardCam.orthographic = true;
        boardCam.orthographicSize = BoardCameraSize;
        boardCam.depth = 1f;
        boardCam.clearFlags = CameraClearFlags.Depth;
        boardCam.cullingMask = 1 << 8;
        var board = PuzzleBoardBuilder.Build(scene, null, new PuzzleBoardOptions
        {
            Levels = boards,
            Camera = boardCam,
            Layer = 8,
            InHeight = BoardInHeight,
            MidHeight = BoardMidHeight,
            OutHeight = BoardOutHeight,
            FitCameraToBoard = true,
        });
        int layouts = board.Coordinator.AllLevels.Count;
        if (layouts != levels.Length && boards == null && playersFolder != null && layouts > 0)
        {
            // A player's own folder of boards: the authored fights repeat in order to give each board one.
            Log.Info($"GameplayScene: {layouts} boards from {playersFolder}; the {levels.Length} fight levels repeat to match");
            var wrapped = new FightLevelEntry[layouts];
            for (int i = 0; i < layouts; i++) wrapped[i] = levels[i % levels.Length];
            levels = wrapped;
        }
        if (layouts != levels.Length)
            throw new InvalidOperationException($"GameplayScene: {levels.Length} fight levels but {layouts} puzzle layouts; every fight level needs the layout with its index");

        BuildTutorialHand(board);
        BuildChainPreview(board);
        BuildBoardShade(board);

        var street = GameplayArena.BuildStreet();
        _ = street;

        var animObj = new SceneObject("AnimationManager");
        var anim = animObj.AddComponent<AnimationManager>();
        anim.m_AnimationDatas = FighterTables.AnimationDatas();
        anim.m_HitDatas = FighterTables.HitDatas();

        var hud = GameplayHud.Build();

        var effects = new SceneObject("FightEffects");
        var fightObj = new SceneObject("FighterGameManager");
        var fight = fightObj.AddComponent<FighterGameManager>();
        fight.m_HitParticles.Add(FightEffects.HitSpark("PlayerHit", Color.FromHex("#FFB347"), effects.transform));
        fight.m_HitParticles.Add(FightEffects.HitSpark("EnemyHit", Color.FromHex("#FF4D6D"), effects.transform));
        fight.m_FireBallParticle = FightEffects.FireBall(effects.transform);
        fight.m_CoinParticles = FightEffects.Coins(effects.transform);
        fight.m_FloatingTextManager = hud.Numbers;
        fight.m_Puzzle = board.Coordinator;
        fight.m_EnemyMaxHit = 5;

        var powerObj = new SceneObject("PowerManager");
        var power = powerObj.AddComponent<PowerManager>();
        for (int i = 0; i < 4; i++) power.m_PowerPrefabs[i] = FightEffects.ElementTemplate(i);

        var fighters = new SceneObject("Fighters").transform;
        var player = GameplayArena.Fighter(fighters, "Player_" + FightLevels.Player.Name, FightLevels.Player, false, FighterGameManager.FirstStageWaitX - 0.5f);
        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        for (int l = 0; l < levels.Length; l++)
        {
            int index = l;
            var entry = levels[l];
            // A player's own folder names its levels by its files; the built-in ones carry their own names.
            string name = playersFolder != null && boards == null
                ? board.Coordinator.AllLevels[l].name : levels[l].Name;
            gm.LevelDatas.Add(new FightLevelData { ClientPlayer = player, LevelName = name, EnemyBuilder = () => Enemies(fighters, index, entry) });
        }
        _ = cam;
    }

    // Built hidden, each at its stage: the fight shows them as it starts. They are made under a switched-off
    // holder and moved across still hidden, because a component wakes as soon as its object is active in a
    // running scene, and a fighter's controller must wake with its ragdoll already wired.
    private static PlayerController[] Enemies(Transform fighters, int level, FightLevelEntry entry)
    {
        var holder = new SceneObject("EnemiesBeingBuilt", fighters);
        holder.SetActive(false);
        var enemies = new PlayerController[entry.Enemies.Length];
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = GameplayArena.Fighter(holder.transform, $"Level{level + 1:00}_Enemy{i}_{entry.Enemies[i].Name}", entry.Enemies[i], true, FighterGameManager.StageSpacing * i + 0.5f);
            e.gameObject.SetActive(false);
            e.transform.SetParent(fighters, false);
            enemies[i] = e;
        }
        Objects.Destroy(holder);
        return enemies;
    }

    private static CameraManager BuildCameraRig()
    {
        var root = new SceneObject("CameraRoot");
        root.transform.position = CameraRoot;
        var rig = new SceneObject("CameraRig", root.transform) { tag = "MainCamera" };
        rig.transform.localPosition = new Vector3(-5f, -1.25f, 0f);
        rig.transform.localRotation = MathX.Euler(15f, 0f, 0f);
        var cam = rig.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.depth = 0f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#9CC3E6");
        var mgr = rig.AddComponent<CameraManager>();
        mgr.MainCamera = cam;
        mgr.m_HitShakePosition = new Vector3(0.06f, 0.05f, 0f);
        mgr.m_ShakeDuration = 0.15f;
        // A little above the default, so the exchange sits lower in the upper half of the portrait view.
        mgr.m_PositionY = -1.5f;
        return mgr;
    }

    // Over the coordinator's dim, in the same place and order: the board's look while it is not the player's.
    private static void BuildBoardShade(PuzzleBoard board)
    {
        var overlay = board.Coordinator.OverlaySprite;
        var obj = new SceneObject("TurnShade", overlay?.transform.parent ?? board.Board) { layer = board.Root.gameObject.layer };
        if (overlay != null) obj.transform.localPosition = overlay.transform.localPosition;
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = DotArt.White(sr.Services);
        sr.color = new Color(0.03f, 0.04f, 0.12f, 0f);
        sr.sortingOrder = PuzzleBoardBuilder.OverlayOrder;
        sr.size = overlay?.size;
        var shade = obj.AddComponent<BoardShade>();
        shade.m_Shade = sr;
        shade.m_Overlay = overlay;
    }

    // The chain's blows and damage over its head, in the element bar's canvas, whose units are the board's.
    private static void BuildChainPreview(PuzzleBoard board)
    {
        var space = (RectTransform)board.PowerFill.transform.parent!;
        var preview = board.PowerFill.gameObject.AddComponent<ChainPreview>();
        preview.m_Grid = board.Grid;
        preview.m_Bars = board.PowerFill;
        preview.m_BoardCamera = board.Camera;
        var holders = new[] { board.PowerFill.FireHolder, board.PowerFill.WaterHolder, board.PowerFill.EarthHolder, board.PowerFill.AirHolder };
        for (int i = 0; i < 4; i++) preview.m_PreviewFills[i] = holders[i]?.Find("Preview")?.GetComponent<Image>();

        var label = GameplayHud.Rect("ChainPreview", space, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2.9f, 0.62f));
        var back = label.gameObject.AddComponent<Image>();
        back.sprite = EngineShowcaseArt.RoundedRect(64, 64, 28, 100f, "preview_pill");
        back.type = ImageType.Sliced;
        back.color = GameplayHud.Ink.WithAlpha(0.88f);
        back.raycastTarget = false;
        var text = GameplayHud.Rect("Text", label, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        preview.m_Text = ShellUi.Label(text, "", 0.4f, Color.White, TextAnchor.MiddleCenter, bold: true);
        var super = GameplayHud.Rect("Super", label, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 0.02f), new Vector2(2.9f, 0.6f));
        preview.m_SuperText = ShellUi.Label(super, ChainPreview.SuperWord, 0.52f, GameplayHud.Gold, TextAnchor.MiddleCenter, bold: true);
        preview.m_SuperText.outlineColor = new Color(0.35f, 0.05f, 0f, 0.95f);
        preview.m_Label = label;
        label.gameObject.SetActive(false);
    }

    // The hand demonstrates a drag along a chain of the first board; TutorialGridPoints puts its ends on the chain's pieces.
    private static void BuildTutorialHand(PuzzleBoard board)
    {
        int layer = board.Root.gameObject.layer;
        var start = new SceneObject("TutorialStart", board.Board) { layer = layer };
        start.transform.localPosition = new Vector3(-1.25f, -0.4f, -0.5f);
        var end = new SceneObject("TutorialEnd", board.Board) { layer = layer };
        end.transform.localPosition = new Vector3(1.25f, -0.4f, -0.5f);

        var managerObj = new SceneObject("TutorialManager", board.Root) { layer = layer };
        var hand = new SceneObject("Hand", managerObj.transform) { layer = layer };
        var spriteObj = new SceneObject("HandSprite", hand.transform) { layer = layer };
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = TutorialArt.Hand(sr.Services);
        sr.sortingOrder = 20;
        var tm = managerObj.AddComponent<TutorialManager>();
        tm.HandTransform = hand.transform;
        // On the board, which stays active while the tutorial's object is switched off.
        var points = board.Board.gameObject.AddComponent<TutorialGridPoints>();
        points.grid = board.Grid;
        points.start = start.transform;
        points.end = end.transform;
        tm.TutorialDatas.Add(new TutorialData { StartPoint = start.transform, EndPoint = end.transform });
    }
}

/// <summary>
/// Puts the tutorial's drag on a chain the player can copy: the ends of a straight run of three pieces of one
/// element on the board as it stands (rows first, from the top), else of two, so the hand slides through the centre
/// of every piece of the chain. A run that stops holding (a shuffle, a refill) is looked for again.
/// </summary>
internal sealed class TutorialGridPoints : Component
{
    public DotsGrid? grid;
    public Transform? start, end;
    private int _column, _row, _dc, _dr, _length;

    // Along a row, up a column, and both diagonals: a straight slide touches no piece outside the run.
    private static readonly (int dc, int dr)[] Directions = { (1, 0), (0, 1), (1, 1), (1, -1) };

    protected override void LateUpdate()
    {
        if (grid == null || start == null || end == null || grid.dots.Count == 0) return;
        if (_length > 0 && RunHolds(_column, _row, _dc, _dr, _length)) return;
        if (!FindRun(3) && !FindRun(2)) { _length = 0; return; }
        var a = grid.GetPositionForCoordinates(new GridCoordinates(_column, _row));
        var b = grid.GetPositionForCoordinates(new GridCoordinates(_column + _dc * (_length - 1), _row + _dr * (_length - 1)));
        start.localPosition = new Vector3(a.X, a.Y, start.localPosition.Z);
        end.localPosition = new Vector3(b.X, b.Y, end.localPosition.Z);
    }

    private bool FindRun(int length)
    {
        for (int d = 0; d < Directions.Length; d++)
            for (int row = grid!.rows - 1; row >= 0; row--)
                for (int column = 0; column < grid.columns; column++)
                {
                    var (dc, dr) = Directions[d];
                    if (!RunHolds(column, row, dc, dr, length)) continue;
                    (_column, _row, _dc, _dr, _length) = (column, row, dc, dr, length);
                    return true;
                }
        return false;
    }

    private bool RunHolds(int column, int row, int dc, int dr, int length)
    {
        var kind = DotType.EMPTY;
        for (int i = 0; i < length; i++)
        {
            int c = column + dc * i, r = row + dr * i;
            if (c < 0 || r < 0 || c >= grid!.columns || r >= grid.rows) return false;
            var dot = grid.GetDotAtCoordinate(new GridCoordinates(c, r));
            if (dot == null || !DotTypes.IsElement(dot.dotType) || (i > 0 && dot.dotType != kind)) return false;
            kind = dot.dotType;
        }
        return true;
    }
}

/// <summary>The tutorial's pointing hand, drawn by code.</summary>
internal static class TutorialArt
{

    public static Sprite Hand(ServiceRegistry services) => WorldCache.Of(services).Get("tutorial_hand", static () => Make());

    private static Sprite Make()
    {
        const int W = 96, H = 128;
        var t = new Texture2D(W, H, "tutorial_hand");
        // Signed distances in texels: a palm, an index finger pointing up, three folded fingers and a thumb.
        static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
        {
            float dx = MathF.Abs(x - cx) - hw + r, dy = MathF.Abs(y - cy) - hh + r;
            return MathF.Min(MathF.Max(dx, dy), 0f) + new Vector2(MathF.Max(dx, 0f), MathF.Max(dy, 0f)).Length() - r;
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // The shapes are laid out with y up (the finger points to +y); texture rows run from the top.
                float d = Box(px, py, 50f, 36f, 30f, 30f, 14f);
                d = MathF.Min(d, Box(px, py, 34f, 84f, 10f, 40f, 10f));
                d = MathF.Min(d, Box(px, py, 55f, 66f, 9f, 10f, 8f));
                d = MathF.Min(d, Box(px, py, 73f, 62f, 9f, 10f, 8f));
                d = MathF.Min(d, Box(px, py, 14f, 44f, 9f, 18f, 8f));
                float fill = Math.Clamp(0.5f - d, 0f, 1f);
                float rim = Math.Clamp(0.5f - MathF.Abs(d + 2.5f) + 2f, 0f, 1f);
                var skin = new Color(1f, 0.93f, 0.84f, 1f);
                var ink = new Color(0.1f, 0.1f, 0.15f, 1f);
                var c = Color.Lerp(skin, ink, rim * 0.9f);
                float outer = Math.Clamp(3.5f - d, 0f, 1f);
                t.SetPixel(x, H - 1 - y, d < 0 ? c.WithAlpha(1f) : ink.WithAlpha(outer * 0.85f * (1f - fill) + fill));
            }
        t.Apply();
        // The pivot is the fingertip, so the hand's position is the point it touches.
        return new Sprite(t, 160f, new Vector2(34f / W, 124f / H), "tutorial_hand");
    }
}
