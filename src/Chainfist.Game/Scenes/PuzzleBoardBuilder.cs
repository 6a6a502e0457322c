/*
 * Assembles the match-three board as a tree of scene objects and hands back its main parts in a
 * PuzzleBoard. Build makes the root, takes or makes the camera, prepares the templates for pieces,
 * dots, cells and lines, and then makes the board object, the element bar and last the
 * coordinator. That order matters: the bar is aligned to the camera, and the coordinator and the
 * board's frame component are given references to objects made before them. The drawing order
 * constants and HolderXs are the only data held between calls, so a second call builds a separate
 * board. GameplayScene passes its own camera and heights through PuzzleBoardOptions and then hangs
 * its shade, preview and tutorial on the result.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Scenes
{
    /// <summary>What a scene may change about the board it builds.</summary>
    public sealed class PuzzleBoardOptions
    {
        /// <summary>Levels in play order; null loads Content/Levels.</summary>
        public List<M3LevelData>? Levels;
        /// <summary>The orthographic camera that draws the board; null makes one.</summary>
        public Camera? Camera;
        /// <summary>
        /// Half the visible height, so 6 shows 12 world units. This and the three values below are
        /// read only when Camera is null; a supplied camera keeps its own settings.
        /// </summary>
        public float CameraSize = 6f;
        public float CameraDepth = 1f;
        public CameraClearFlags CameraClear = CameraClearFlags.SolidColor;
        public Color CameraBackground = Color.FromHex("#0E1226");
        /// <summary>The layer of every board object; the board camera draws only it.</summary>
        public int Layer = 8;
        /// <summary>World heights of the board's centre fully shown, hidden and half shown.</summary>
        public float InHeight = -2.55f;
        /// <summary>
        /// Also the height the board is built at, so it must lie out of view. With the default
        /// camera the view ends at -6: the 5.9 high backing centred on -10 tops out at -7.05, and
        /// the element holders, centred on -10 + 3.45 = -6.55 and 1 unit high, reach -6.05. Raising
        /// this or ElementsAbove by more than 0.05 lets the holders peek in.
        /// </summary>
        public float OutHeight = -10f;
        /// <summary>
        /// At -4.4 the 5.9 high backing spans -7.35 to -1.45, so the default camera, whose view
        /// ends at -6, cuts off its lowest 1.35 units. At InHeight it spans -5.5 to 0.4 and shows
        /// whole.
        /// </summary>
        public float MidHeight = -4.4f;
        /// <summary>Height of the element bar above the board's centre.</summary>
        public float ElementsAbove = 3.45f;
        public float DotSpacing = 0.16f;
        public float DotPPU = 100f;
        /// <summary>Where the copies fly, when not to the element bar: world transforms per element.</summary>
        public Transform? FireTarget, WaterTarget, EarthTarget, AirTarget;
        /// <summary>
        /// When this or CreateHaptics is false, the matching field of PuzzleBoard stays null.
        /// </summary>
        public bool CreatePuzzleSounds = true;
        public bool CreateHaptics = true;
        public float PowerFillAmount = 0.2f;
        /// <summary>Zoom and move the camera so any board size frames like the authored one.</summary>
        public bool FitCameraToBoard;
    }

    /// <summary>The key objects of a built board.</summary>
    public sealed class PuzzleBoard
    {
        /// <summary>
        /// The null! fields are filled by Build before it returns, so callers may use them without
        /// a check; only Sounds and Haptics can be null.
        /// </summary>
        public MatchGameManager Coordinator = null!;
        public DotsGrid Grid = null!;
        public ConnectionSystem Connections = null!;
        public BoardCursor Cursor = null!;
        public ConnectorLines Lines = null!;
        public Camera Camera = null!;
        public ElementsPowerFill PowerFill = null!;
        public Canvas ElementsCanvas = null!;
        /// <summary>
        /// The object that slides between the heights. Things parented here travel with it, while
        /// children of Root, such as the connector lines and the element canvas, do not follow by
        /// themselves.
        /// </summary>
        public Transform Board = null!;
        public Transform Root = null!;
        public DotsTheme Theme = null!;
        public AudioManager? Sounds;
        public VibrationManager? Haptics;
    }

    /// <summary>
    /// Builds the puzzle board with every template, marker, camera and editor value it needs; the "Puzzle"
    /// scene and the game scene both use it.
    /// </summary>
    public static class PuzzleBoardBuilder
    {
        // Sorting, back to front.
        public const int CellOrder = -2, LineOrder = -1, GlowOrder = 0, OutlineOrder = 1, PieceOrder = 2, OverlayOrder = 3, CopyOrder = 4, FragmentOrder = 5;

        /// <summary>
        /// Creates objects in dependency order and wires them by hand. With null options the
        /// defaults apply; with a null parent the board's root has no parent.
        /// </summary>
        public static PuzzleBoard Build(Scene scene, Transform? parent = null, PuzzleBoardOptions? options = null)
        {
            var o = options ?? new PuzzleBoardOptions();
            var services = scene.Services;
            var result = new PuzzleBoard();
            var root = new SceneObject("Puzzle", parent) { layer = o.Layer };
            result.Root = root.transform;

            // Camera.
            var cam = o.Camera;
            // A supplied camera is used exactly as it comes, so the caller must have set its size
            // and position and let its culling mask include the options' layer, as GameplayScene
            // does with 1 << 8. Otherwise the board is built but not drawn.
            if (cam == null)
            {
                var camObj = new SceneObject("BoardCamera", root.transform) { layer = o.Layer };
                camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
                cam = camObj.AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = o.CameraSize;
                cam.depth = o.CameraDepth;
                cam.clearFlags = o.CameraClear;
                cam.backgroundColor = o.CameraBackground;
                // One bit per layer: layer 8 gives 256, which leaves out objects on other layers.
                cam.cullingMask = 1 << o.Layer;
            }
            result.Camera = cam;

            var theme = BuildTheme(services, o.Layer);
            result.Theme = theme;

            // The board that slides, with its markers.
            var boardObj = new SceneObject("PuzzleBoard", root.transform) { layer = o.Layer };
            // A height local to the root, while the position markers further down take world
            // heights. The two agree as long as the root sits unscaled at the world origin, as it
            // does with no parent.
            boardObj.transform.localPosition = new Vector3(0f, o.OutHeight, 0f);
            var grid = boardObj.AddComponent<DotsGrid>();
            var connections = boardObj.AddComponent<ConnectionSystem>();
            grid.dotSpacing = o.DotSpacing;
            grid.dotPPU = o.DotPPU;
            grid.dotPrefab = BuildDotPrefab(services, o.Layer);
            grid.cellPrefab = BuildCellPrefab(services, o.Layer);
            result.Grid = grid;
            result.Connections = connections;
            result.Board = boardObj.transform;

            var backing = new SceneObject("Backing", boardObj.transform) { layer = o.Layer };
            var backingSprite = backing.AddComponent<SpriteRenderer>();
            backingSprite.sprite = DotArt.Panel(services, "#161C36", "#4A5590");
            // One step behind the cells, at -3, so the backing is the rearmost sprite of the
            // board.
            backingSprite.sortingOrder = CellOrder - 1;
            backingSprite.size = new Vector2(5.9f, 5.9f);

            var overlayObj = new SceneObject("Overlay", boardObj.transform) { layer = o.Layer };
            var overlay = overlayObj.AddComponent<SpriteRenderer>();
            overlay.sprite = DotArt.White(services);
            // Alpha 0, so the dimming sheet is present but unseen until something raises it. The
            // coordinator receives it as OverlaySprite, and GameplayScene lays its own shade at
            // the same place and order.
            overlay.color = new Color(0.02f, 0.02f, 0.08f, 0f);
            overlay.sortingOrder = OverlayOrder;
            overlay.size = new Vector2(5.9f, 5.9f);

            var maskObj = new SceneObject("BoardMask", boardObj.transform) { layer = o.Layer };
            // Clips the sprites that ask for VisibleInsideMask: pieces, outlines, glows and
            // ripples. A piece beyond the square is therefore not drawn, while break fragments,
            // which do not ask for it, may fly past the edge.
            var mask = maskObj.AddComponent<SpriteMask>();
            mask.sprite = DotArt.White(services);
            mask.Size = new Vector2(5.9f, 5.9f);

            // The keyboard's cursor, over the pieces and everything flying off them.
            var cursorObj = new SceneObject("KeyCursor", boardObj.transform) { layer = o.Layer };
            var cursorSprite = cursorObj.AddComponent<SpriteRenderer>();
            cursorSprite.sprite = DotArt.CursorFrame(services);
            cursorSprite.sortingOrder = FragmentOrder + 1;
            cursorObj.SetActive(false);
            // Sits on the board object and not on the cursor's own, which has just been switched
            // off; there the component could not run to show its frame.
            var cursor = boardObj.AddComponent<BoardCursor>();
            cursor.grid = grid;
            cursor.frame = cursorSprite;
            result.Cursor = cursor;

            // Given the parts that must keep to the board's extent. Its marker, targets and camera
            // fit are filled in further down, once those objects exist.
            var frame = boardObj.AddComponent<BoardFrame>();
            frame.grid = grid;
            frame.backing = backingSprite;
            frame.overlay = overlay;
            frame.mask = mask;

            // Without a parent argument the height is in world space and the marker hangs from the
            // root. With one, the same number is taken as a local height under that parent,
            // whatever the parameter's name says.
            Transform Marker(string name, float worldY, Transform? under = null)
            {
                var m = new SceneObject(name, under ?? root.transform) { layer = o.Layer };
                if (under == null) m.transform.position = new Vector3(0f, worldY, 0f);
                else m.transform.localPosition = new Vector3(0f, worldY, 0f);
                return m.transform;
            }

            // Connector lines.
            var linesObj = new SceneObject("ConnectorLines", root.transform) { layer = o.Layer };
            var lines = linesObj.AddComponent<ConnectorLines>();
            lines.linePrefab = BuildLinePrefab(o.Layer);
            lines.keyCursor = cursor;
            result.Lines = lines;

            // Element bar, in a canvas whose units are the board camera's world units.
            var (canvas, elementsUI, fill) = BuildElementBar(services, root.transform, cam, o);
            result.ElementsCanvas = canvas;
            result.PowerFill = fill;

            // Where the copies fly: one unit under each holder's centre, as the copies aim a unit above their target.
            float[] xs = HolderXs;
            Transform Target(string name, int i)
            {
                var t = new SceneObject(name, boardObj.transform) { layer = o.Layer };
                // With the defaults the fire target lands at (-2.1, 2.45) in board space: the
                // holder's own x, and 3.45 - 1 for the height.
                t.transform.localPosition = new Vector3(xs[i], o.ElementsAbove - 1f, 0f);
                return t.transform;
            }

            var coordObj = new SceneObject("MatchGameManager", root.transform) { layer = o.Layer };
            var mgr = coordObj.AddComponent<MatchGameManager>();
            // Only a null list leads to loading from a folder. An empty list from the caller is
            // kept here and then caught by the count check below.
            mgr.AllLevels = o.Levels ?? LevelLoader.LoadFolder(scene.Services.Get<LevelFolderChoice>()?.FolderSource);
            if (mgr.AllLevels.Count == 0)
            {
                // Without a level the board would never fill and the player could do nothing at all.
                Log.Error("Puzzle board: no level could be loaded; playing a random 6 x 6 board");
                // Leaves at least one level in the list whatever the source was. GameplayScene
                // reads the count straight after Build to pair boards with fights, so the list has
                // to be final by then.
                mgr.AllLevels = new List<M3LevelData> { LevelLoader.DefaultLevel() };
            }
            mgr.RenderCam = cam;
            mgr.selectedTheme = theme;
            mgr.OverlaySprite = overlay;
            mgr.m_PuzzleBoard = boardObj.transform;
            mgr.InCameraPosition = Marker("InCameraPosition", o.InHeight);
            mgr.OutOfCameraPosition = Marker("OutOfCameraPosition", o.OutHeight);
            mgr.MidCameraPosition = Marker("MidCameraPosition", o.MidHeight);
            // Parented to the board, so it slides along and marks where the bar belongs at the
            // moment. The bar itself hangs in a canvas under the root and needs this marker to
            // follow the board.
            mgr.ElementsUIPos = Marker("ElementsUIPos", o.ElementsAbove, boardObj.transform);
            mgr.ElementsUI = elementsUI;
            // Target runs only when the caller gave no transform, so no unused target object is
            // made for an element that has its own.
            mgr.FireTarget = o.FireTarget ?? Target("FireTarget", 0);
            mgr.WaterTarget = o.WaterTarget ?? Target("WaterTarget", 1);
            mgr.EarthTarget = o.EarthTarget ?? Target("EarthTarget", 2);
            mgr.AirTarget = o.AirTarget ?? Target("AirTarget", 3);
            mgr.ElemPowerFill = fill;
            frame.elementsMarker = mgr.ElementsUIPos;
            if (o.FitCameraToBoard)
            {
                // Takes the bar's parent, BoardSpace, and not the bar, since that is the transform
                // that ties canvas units to the camera's world units. If the camera's zoom
                // changes, that tie has to be renewed.
                var fit = boardObj.AddComponent<BoardCameraFit>();
                fit.cam = cam;
                fit.mgr = mgr;
                fit.canvas = canvas;
                fit.boardSpace = elementsUI.transform.parent as RectTransform;
                // A few pixels of air between the board and the banner's strip.
                fit.bannerTop = 1f - (HouseAdView.BannerHeight + 10f) / canvas.referenceResolution.Y;
                frame.cameraFit = fit;
            }
            // Passes on the targets that are direct children of the board, which are the ones made
            // here. A caller's target placed elsewhere in the world is left out, so the frame has
            // no hold on its position.
            foreach (var t in new[] { mgr.FireTarget, mgr.WaterTarget, mgr.EarthTarget, mgr.AirTarget })
                if (t.parent == boardObj.transform) frame.targets.Add(t);
            mgr.PowerFillAmount = o.PowerFillAmount;
            result.Coordinator = mgr;

            if (o.CreatePuzzleSounds) result.Sounds = PuzzleSoundTables.BuildPuzzleSoundPlayer(services);
            if (o.CreateHaptics)
            {
                // Made without a parent, unlike the coordinator and the lines, so moving or
                // switching off the board's root does not affect it.
                var h = new SceneObject("VibrationManager");
                result.Haptics = h.AddComponent<VibrationManager>();
            }
            return result;
        }

        /// <summary>Left to right: fire, water, earth, air, in board units from the centre.</summary>
        public static readonly float[] HolderXs = { -2.1f, -0.7f, 0.7f, 2.1f };

        // ---- templates -------------------------------------------------------------------

        public static DotsTheme BuildTheme(ServiceRegistry services, int layer)
        {
            // One template per kind of piece; DotType.EMPTY has none, so an empty place has no
            // entry to look up here.
            var theme = new DotsTheme
            {
                FIRE = BuildPieceTemplate(services, DotType.FIRE, layer),
                WATER = BuildPieceTemplate(services, DotType.WATER, layer),
                EARTH = BuildPieceTemplate(services, DotType.EARTH, layer),
                AIR = BuildPieceTemplate(services, DotType.AIR, layer),
                BREAKABLE = BuildPieceTemplate(services, DotType.BREAKABLE, layer),
                STONE = BuildPieceTemplate(services, DotType.STONE, layer),
            };
            return theme;
        }

        private static SceneObject BuildPieceTemplate(ServiceRegistry services, DotType kind, int layer)
        {
            // The piece, its rim and its glow are stacked by sorting order 2, 1 and 0. The rim and
            // glow start switched off, and DotExtras holds the references through which they are
            // reached.
            return SceneObject.CreateTemplate("Theme_" + kind, t =>
            {
                t.layer = layer;
                var main = t.AddComponent<SpriteRenderer>();
                main.sprite = DotArt.Piece(services, kind);
                main.sortingOrder = PieceOrder;
                main.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
                var extras = t.AddComponent<DotExtras>();
                extras.MainSprite = main;
                extras.color = DotArt.ColorOf(kind);

                var outline = new SceneObject("Outline", t.transform) { layer = layer };
                // The piece's own silhouette, a little larger and behind it: a white rim.
                outline.transform.localScale = new Vector3(1.17f, 1.17f, 1f);
                var os = outline.AddComponent<SpriteRenderer>();
                os.sprite = DotArt.Outline(services, kind);
                os.sortingOrder = OutlineOrder;
                os.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
                outline.SetActive(false);
                extras.outLine = outline;

                var glow = new SceneObject("Glow", t.transform) { layer = layer };
                glow.transform.localScale = new Vector3(1.6f, 1.6f, 1f);
                var gs = glow.AddComponent<SpriteRenderer>();
                gs.sprite = DotArt.Glow(services);
                gs.sortingOrder = GlowOrder;
                gs.color = DotArt.ColorOf(kind).WithAlpha(0.8f);
                var ge = glow.AddComponent<PuzzleEffect>();
                ge.style = PuzzleEffect.Style.Pulse;
                ge.duration = 0.8f;
                ge.tint = DotArt.ColorOf(kind).WithAlpha(0.85f);
                glow.SetActive(false);
                // Holds the effect component and not its object, unlike outLine, so users of the
                // glow reach its pulse settings directly.
                extras.Glow = ge;
            });
        }

        private static SceneObject BuildDotPrefab(ServiceRegistry services, int layer)
        {
            // Carries touch, ripple and breaking effects but no picture of a piece; those pictures
            // are in the theme's templates.
            return SceneObject.CreateTemplate("Dot", t =>
            {
                t.layer = layer;
                var dot = t.AddComponent<Dot>();
                t.AddComponent<DotTouchIO>();
                var hit = t.AddComponent<HitArea2D>();
                // A round area a little smaller than the step, so a diagonal drag passes the corners cleanly.
                hit.circle = true;
                hit.size = new Vector2(0.68f, 0.68f);
                // Two stages of damage in order, so the position in the list matters.
                dot.BreakableSprites = new List<Sprite> { DotArt.Cracked(services, 1), DotArt.Cracked(services, 2) };

                var ripple = new SceneObject("Ripple", t.transform) { layer = layer };
                var rs = ripple.AddComponent<SpriteRenderer>();
                rs.sprite = DotArt.Ripple(services);
                rs.sortingOrder = GlowOrder;
                rs.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
                ripple.AddComponent<DotTouchAnimation>();

                var burst = new SceneObject("BreakParticle", t.transform) { layer = layer };
                var fx = burst.AddComponent<PuzzleEffect>();
                fx.style = PuzzleEffect.Style.Burst;
                fx.duration = 0.55f;
                fx.tint = Color.White;
                for (int i = 0; i < 6; i++)
                {
                    var f = new SceneObject("Fragment" + i, burst.transform) { layer = layer };
                    var fs = f.AddComponent<SpriteRenderer>();
                    fs.sprite = DotArt.Fragment(services);
                    fs.sortingOrder = FragmentOrder;
                    // Turns the six fragments to 0, 37, 74, 111, 148 and 185 degrees, so that
                    // copies of one sprite do not look alike.
                    f.transform.localEulerAngles = new Vector3(0, 0, i * 37f);
                    f.SetActive(false);
                }
                dot.BreakParticle = fx;
            });
        }

        private static SceneObject BuildCellPrefab(ServiceRegistry services, int layer)
        {
            return SceneObject.CreateTemplate("Cell", t =>
            {
                t.layer = layer;
                t.transform.localScale = new Vector3(0.93f, 0.93f, 1f);
                var sr = t.AddComponent<SpriteRenderer>();
                sr.sprite = DotArt.Cell(services);
                sr.sortingOrder = CellOrder;
            });
        }

        private static SceneObject BuildLinePrefab(int layer)
        {
            return SceneObject.CreateTemplate("Line", t =>
            {
                t.layer = layer;
                var line = t.AddComponent<LineRenderer>();
                line.positionCount = 2;
                // The two points are world positions, so a line does not move when the board
                // slides; whoever sets the points must set them again to keep it on its pieces.
                line.useWorldSpace = true;
                line.startWidth = 0.13f;
                line.endWidth = 0.09f;
                // Order -1 puts the line over the cells and behind glows, rims and pieces, so its
                // ends are hidden under the pieces it joins.
                line.sortingOrder = LineOrder;
            });
        }

        // ---- element bar ---------------------------------------------------------------------

        private static (Canvas, RectTransform, ElementsPowerFill) BuildElementBar(ServiceRegistry services, Transform root, Camera cam, PuzzleBoardOptions o)
        {
            var canvasObj = SceneObject.CreateUI("ElementsCanvas", null);
            // With false the canvas keeps its local values under the root and is not adjusted to
            // hold its former place in the world.
            canvasObj.transform.SetParent(root, false);
            var canvas = canvasObj.AddComponent<Canvas>();
            // Match height, so a canvas unit is the same share of the board camera's view at any aspect.
            canvas.matchWidthOrHeight = 1f;
            canvas.sortingOrder = 5;

            var space = SceneObject.CreateUI("BoardSpace", canvasObj.transform);
            var srt = space.rectTransform!;
            srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0.5f);
            srt.sizeDelta = Vector2.Zero;
            // Needs the canvas with its height match already set, and the camera, so it comes
            // after both. From here down, sizes and positions are written in board units.
            BoardCameraFit.AlignBoardSpace(srt, canvas, cam);

            var bar = SceneObject.CreateUI("ElementsUI", space.transform);
            var brt = bar.rectTransform!;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0.5f);
            brt.sizeDelta = new Vector2(5.8f, 1.2f);
            // Starts the bar where ElementsUIPos starts: -10 + 3.45 = -6.55 with the defaults.
            // Change one height and the other must follow, or the bar starts away from its marker.
            brt.anchoredPosition = new Vector2(0f, o.OutHeight + o.ElementsAbove);

            var fill = bar.AddComponent<ElementsPowerFill>();
            // Must keep the order of HolderXs, and that of the target indices 0 to 3 in Build. The
            // switch below assigns fields by kind, so reordering only this array would still fill
            // the right fields but send the flying copies to the wrong holder.
            DotType[] kinds = { DotType.FIRE, DotType.WATER, DotType.EARTH, DotType.AIR };
            for (int i = 0; i < 4; i++)
            {
                var (holder, image) = BuildHolder(services, bar.transform, kinds[i], HolderXs[i]);
                switch (kinds[i])
                {
                    case DotType.FIRE: fill.FireHolder = holder; fill.FIRE_FILL = image; break;
                    case DotType.WATER: fill.WaterHolder = holder; fill.WATER_FILL = image; break;
                    case DotType.EARTH: fill.EarthHolder = holder; fill.EARTH_FILL = image; break;
                    case DotType.AIR: fill.AirHolder = holder; fill.AIR_FILL = image; break;
                }
            }
            // Returns the bar and not BoardSpace; Build and GameplayScene get BoardSpace as the
            // bar's parent.
            return (canvas, brt, fill);
        }

        private static (RectTransform, Image) BuildHolder(ServiceRegistry services, Transform bar, DotType kind, float x)
        {
            var color = DotArt.ColorOf(kind);
            var holder = SceneObject.CreateUI(kind + "Holder", bar);
            var hrt = holder.rectTransform!;
            hrt.anchorMin = hrt.anchorMax = new Vector2(0.5f, 0.5f);
            hrt.anchoredPosition = new Vector2(x, 0f);
            hrt.sizeDelta = new Vector2(1.0f, 1.0f);

            // Adds a centred square picture to the holder. Later calls draw over earlier ones, so
            // the calls below run from back to front: halo, frame, preview, fill, icon.
            Image Layer(string name, Sprite sprite, Color c, float size, bool raycast)
            {
                var obj = SceneObject.CreateUI(name, holder.transform);
                var rt = obj.rectTransform!;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                rt.sizeDelta = new Vector2(size, size);
                var img = obj.AddComponent<Image>();
                img.sprite = sprite;
                img.color = c;
                img.raycastTarget = raycast;
                img.preserveAspect = true;
                return img;
            }

            // Starts at alpha 0, so it is unseen until lit. At 1.7 wide with holders 1.4 apart,
            // neighbouring halos overlap by 0.3.
            var halo = Layer("Halo", DotArt.Glow(services), color.WithAlpha(0f), 1.7f, false);
            // The only layer that takes pointer hits, so the whole 1.0 square answers for the
            // button. The 0.84 fill leaves a rim of 0.08 of it showing on each side.
            var frame = Layer("Frame", DotArt.Panel(services, "#10152B", "#55608F"), Color.White, 1.0f, true);
            // What a chain being dragged would add, under the fill itself (the fight's chain preview drives it).
            var preview = Layer("Preview", DotArt.Panel(services, "#FFFFFF", "#FFFFFF"), Color.Lerp(color, Color.White, 0.55f).WithAlpha(0.55f), 0.84f, false);
            // GameplayScene finds this layer under the holder by the name "Preview" and takes its
            // Image, so renaming it would leave the chain preview without its bars.
            preview.type = ImageType.Filled;
            preview.fillMethod = FillMethod.Vertical;
            preview.fillOrigin = 0;
            preview.fillAmount = 0f;
            var fillImg = Layer("Fill", DotArt.Panel(services, "#FFFFFF", "#FFFFFF"), color.WithAlpha(0.9f), 0.84f, false);
            fillImg.type = ImageType.Filled;
            fillImg.fillMethod = FillMethod.Vertical;
            fillImg.fillOrigin = 0;
            // An empty bar draws nothing; at 0.5 the fill would cover 0.42 of its 0.84 height.
            // This image is also what ElementsPowerFill holds for the element, so both it and the
            // light below work from the same amount.
            fillImg.fillAmount = 0f;
            var icon = Layer("Icon", DotArt.Piece(services, kind), new Color(1f, 1f, 1f, 0.95f), 0.56f, false);
            _ = icon;
            holder.AddComponent<Button>().targetGraphic = frame;
            var light = holder.AddComponent<ElementBarLight>();
            light.fill = fillImg;
            light.halo = halo;
            return (hrt, fillImg);
        }
    }
}
