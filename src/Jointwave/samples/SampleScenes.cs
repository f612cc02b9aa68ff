/*
 * Builds the sample scenes in code and registers them by name with the engine's scene list. Apart
 * from the tutorial, a scene's method passes Build its component types, title, configuration file,
 * extra settings rows and a callback. Build creates the canvas, picture, graph, frame pool and
 * solution, runs the callback while the solution is being set up, then adds the top bar and the
 * settings window. The order follows the references: graph, pool and screen exist before the
 * solution that takes them, and the solution before the components that point to it. The static
 * class holds only constants, so nothing is shared between builds.
 */
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.Pipeline;
using Jointwave.Pose;

namespace Jointwave.Samples;

/// <summary>What a sample scene is built with; the running mode and timeout are the scene's own.</summary>
public sealed record SampleSceneOptions
{
    /// <summary>
    /// Build copies this to the solution, not to the graph. The video effect scene puts Sync in its
    /// place only when it gets no options object at all; an object passed in is used as it stands,
    /// with this default if the mode was left unset.
    /// </summary>
    public RunningMode RunningMode { get; init; } = RunningMode.Async;

    /// <summary>How long a non-blocking poll waits before it counts the graph as silent, in milliseconds.</summary>
    public long TimeoutMillisec { get; init; } = 1000;

    /// <summary>The graph configuration of the CPU path; by default the sample's packaged one.</summary>
    public TextAsset? CpuConfig { get; init; }
}

/// <summary>The objects of one built sample scene, for the program and the tests that drive it.</summary>
public sealed record SampleSceneObjects<TSolution, TGraph>(
    TSolution Solution,
    TGraph Graph,
    TextureFramePool FramePool,
    Jointwave.Pipeline.Screen Screen,
    AnnotationOverlay Overlay,
    Modal Modal,
    SceneObject SettingsTemplate,
    Button SettingsButton)
    where TSolution : SampleSolution<TGraph>
    where TGraph : SampleGraph;

/// <summary>
/// The sample scenes, built in code: the camera view with the sample's annotation drawn over it,
/// a bar with the sample's name and its settings, solution menu and quit buttons, and the window
/// that shows the settings panel. The object named "Solution" carries the graph, the frame pool
/// and the solution. The start-up object with the image sources comes from the launch scene.
/// </summary>
public static class SampleScenes
{
    /// <summary>
    /// These names are the keys Register uses, and they need not match the title in the scene's top
    /// bar: "Objectron" shows "3D object detection" and "InstantMotionTracking" shows "Motion
    /// tracking". Code that opens a scene has to use the key.
    /// </summary>
    public const string SelfieSegmentation = "SelfieSegmentation";
    public const string HairSegmentation = "HairSegmentation";
    public const string FaceDetection = "FaceDetection";
    public const string FaceMesh = "FaceMesh";
    public const string IrisTracking = "IrisTracking";
    public const string HolisticTracking = "HolisticTracking";
    public const string FaceMeshTutorial = "FaceMeshTutorial";
    public const string HandTracking = "HandTracking";
    public const string VideoEffect = "VideoEffect";
    public const string ObjectDetection = "ObjectDetection";
    public const string BoxTracking = "BoxTracking";
    public const string Objectron = "Objectron";
    public const string InstantMotionTracking = "InstantMotionTracking";

    /// <summary>
    /// File names relative to the streaming assets folder, resolved by LoadConfig. They are read
    /// only when the options carry no CpuConfig; in that case a missing file makes the scene's
    /// build throw.
    /// </summary>
    public const string SelfieSegmentationConfigFile = "selfie_segmentation_cpu.txt";
    public const string HairSegmentationConfigFile = "hair_segmentation_cpu.txt";
    public const string FaceDetectionConfigFile = "face_detection_cpu.txt";
    public const string FaceMeshConfigFile = "face_mesh_cpu.txt";
    public const string IrisTrackingConfigFile = "iris_tracking_cpu.txt";
    public const string HolisticTrackingConfigFile = "holistic_tracking_cpu.txt";
    public const string HandTrackingConfigFile = "hand_tracking_cpu.txt";
    /// <summary>
    /// Named after the hand tracking graph it holds, not after the scene, so a search for
    /// "video_effect" will not find it.
    /// </summary>
    public const string VideoEffectConfigFile = "hand_tracking_video_cpu.txt";
    public const string ObjectDetectionConfigFile = "object_detection_cpu.txt";
    public const string BoxTrackingConfigFile = "box_tracking_cpu.txt";
    public const string ObjectronConfigFile = "objectron_cpu.txt";
    /// <summary>
    /// Follows the graph class, RegionTrackingGraph, and not the scene or solution name.
    /// </summary>
    public const string InstantMotionTrackingConfigFile = "region_tracking_cpu.txt";

    /// <summary>
    /// Every sample's settings panel gets this same object name, whatever its title, so code can
    /// look the panel up without knowing which sample is running.
    /// </summary>
    public const string SettingsTemplateName = "Sample Settings";
    /// <summary>
    /// Names the window object that both the settings panel and the solution menu are opened in,
    /// despite mentioning only the settings.
    /// </summary>
    public const string SettingsWindowName = "Settings Window";

    /// <summary>Adds the sample scenes to the build's scene list, after the application's own.</summary>
    public static void Register(EngineHost engine, SampleSceneOptions? options = null)
    {
        // Checked here because the delegates below capture the engine; without it a null would not
        // come to light until a scene is built.
        ArgumentNullException.ThrowIfNull(engine);
        // The delegates ignore their argument and capture one options object, which twelve of the
        // thirteen scenes share. A CpuConfig set in it therefore replaces the packaged
        // configuration in all twelve. With null, each build falls back to its own defaults.
        engine.Scenes.Register(SelfieSegmentation, _ => BuildSelfieSegmentation(engine, options));
        engine.Scenes.Register(HairSegmentation, _ => BuildHairSegmentation(engine, options));
        engine.Scenes.Register(FaceDetection, _ => BuildFaceDetection(engine, options));
        engine.Scenes.Register(FaceMesh, _ => BuildFaceMesh(engine, options));
        engine.Scenes.Register(IrisTracking, _ => BuildIrisTracking(engine, options));
        engine.Scenes.Register(HolisticTracking, _ => BuildHolisticTracking(engine, options));
        // The tutorial takes no options: it has no sample graph, running mode or timeout for them
        // to set.
        engine.Scenes.Register(FaceMeshTutorial, _ => BuildFaceMeshTutorial(engine));
        engine.Scenes.Register(HandTracking, _ => BuildHandTracking(engine, options));
        engine.Scenes.Register(VideoEffect, _ => BuildVideoEffect(engine, options));
        engine.Scenes.Register(ObjectDetection, _ => BuildObjectDetection(engine, options));
        engine.Scenes.Register(BoxTracking, _ => BuildBoxTracking(engine, options));
        engine.Scenes.Register(Objectron, _ => BuildObjectron(engine, options));
        engine.Scenes.Register(InstantMotionTracking, _ => BuildInstantMotionTracking(engine, options));
    }

    /// <summary>
    /// The empty row list does not mean an empty settings panel: BuildPanel still adds the running
    /// mode and the timeout.
    /// </summary>
    public static SampleSceneObjects<SelfieSegmentationSolution, SelfieSegmentationGraph> BuildSelfieSegmentation(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<SelfieSegmentationSolution, SelfieSegmentationGraph, SelfieSegmentationConfig>(engine, "Selfie segmentation", SelfieSegmentationConfigFile, options,
            [], (annotations, overlay, solution) =>
            {
                // The pattern of all the annotation callbacks: the controller is made below
                // "Annotations", and the same instance goes both to the solution's field and to
                // the overlay. Both references are needed, since the solution and the overlay each
                // work with their own.
                var mask = new SceneObject(engine, "SegmentationMaskAnnotation", annotations).AddComponent<MaskAnnotationController>();
                solution._segmentationMaskAnnotationController = mask;
                // The overlay has a single mask slot, so this is an assignment where other
                // annotations are added to lists; a second mask would replace the first.
                overlay.mask = mask;
            });

    /// <summary>The hair segmentation scene; it says on screen that its model is not available, as its run's log does.</summary>
    public static SampleSceneObjects<HairSegmentationSolution, HairSegmentationGraph> BuildHairSegmentation(EngineHost engine, SampleSceneOptions? options = null)
    {
        // The scene is built completely first, because the notice is then hung on the canvas that
        // Build made.
        var scene = Build<HairSegmentationSolution, HairSegmentationGraph, HairSegmentationConfig>(engine, "Hair segmentation", HairSegmentationConfigFile, options,
            [], (annotations, overlay, solution) =>
            {
                var mask = new SceneObject(engine, "HairMaskAnnotation", annotations).AddComponent<MaskAnnotationController>();
                solution._hairMaskAnnotationController = mask;
                overlay.mask = mask;
            });
        // Build does not return the canvas, so it is reached through the screen component. The
        // null-forgiving operator relies on Build having created the screen's object below a
        // canvas.
        var box = UiFactory.Panel(scene.Screen.Object.Canvas!.Object, "Unavailable Notice", new Color(0f, 0f, 0f, 0.7f));
        // The anchor (0.5, 0) is the middle of the bottom edge, and y grows upwards, so the offset
        // of 24 lifts the box clear of that edge.
        MainScreenLayout.Place(box.Transform, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1100, 64));
        var text = UiFactory.Text(box, "Text", SegmentationModels.HairModelUnavailable, 22, TextAlign.MiddleCenter);
        // Shows the message literally, so that any markup characters in it are not taken as
        // formatting.
        text.RichText = false;
        // Lets a message wider than the 1100 units of the box continue on a second line instead of
        // running out of it.
        text.Wrap = true;
        text.Color = Color.White;
        text.Transform.Stretch();
        return scene;
    }

    /// <summary>
    /// Adds no rows of its own, so detection thresholds cannot be changed from this scene's panel,
    /// only the running mode and the timeout.
    /// </summary>
    public static SampleSceneObjects<ObjectDetectionSolution, ObjectDetectionGraph> BuildObjectDetection(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<ObjectDetectionSolution, ObjectDetectionGraph, ObjectDetectionConfig>(engine, "Object detection", ObjectDetectionConfigFile, options,
            [], (annotations, overlay, solution) =>
            {
                // Detections go into a list on the overlay, so a scene may add several detection
                // controllers side by side.
                var objects = new SceneObject(engine, "OutputDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                solution._outputDetectionsAnnotationController = objects;
                overlay.detections.Add(objects);
            });

    public static SampleSceneObjects<BoxTrackingSolution, BoxTrackingGraph> BuildBoxTracking(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<BoxTrackingSolution, BoxTrackingGraph, BoxTrackingConfig>(engine, "Box tracking", BoxTrackingConfigFile, options,
            [], (annotations, overlay, solution) =>
            {
                // Tracked boxes use the same controller type as plain detections, which is why
                // they join the overlay's detections and need no list of their own.
                var boxes = new SceneObject(engine, "TrackedDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                solution._trackedDetectionsAnnotationController = boxes;
                overlay.detections.Add(boxes);
            });

    /// <summary>
    /// The first string of a row is its name in the panel's object path and the second is only the
    /// caption. Captions can be reworded freely; a changed name also has to be changed wherever the
    /// row is looked up. The content type separates whole numbers, such as the object count, from
    /// decimal confidences.
    /// </summary>
    public static SampleSceneObjects<ObjectronSolution, ObjectronGraph> BuildObjectron(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<ObjectronSolution, ObjectronGraph, ObjectronConfig>(engine, "3D object detection", ObjectronConfigFile, options,
            [
                new("Category", "Category", SettingsPanelLayout.Kind.Dropdown, InputContentType.Standard),
                new("Max Num Objects", "Max objects", SettingsPanelLayout.Kind.InputField, InputContentType.IntegerNumber),
                new("Min Detection Confidence", "Min detection confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
                new("Min Tracking Confidence", "Min tracking confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
            ],
            (annotations, overlay, solution) =>
            {
                // The three results have different shapes, so each has its own controller type and
                // its own overlay list: cuboids, rectangles and landmark lists. A controller added
                // to the wrong list would not compile unless the types were compatible.
                var cuboids = new SceneObject(engine, "LiftedObjectsAnnotation", annotations).AddComponent<CuboidAnnotationController>();
                var rects = new SceneObject(engine, "MultiBoxRectsAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                var points = new SceneObject(engine, "MultiBoxLandmarksAnnotation", annotations).AddComponent<MultiLandmarkListAnnotationController>();
                solution._liftedObjectsAnnotationController = cuboids;
                solution._multiBoxRectsAnnotationController = rects;
                solution._multiBoxLandmarksAnnotationController = points;
                overlay.cuboids.Add(cuboids);
                overlay.rectangles.Add(rects);
                overlay.multiLandmarks.Add(points);
            });

    /// <summary>
    /// The solution and the settings component are named after motion tracking, but the graph type
    /// is RegionTrackingGraph; the three must still agree, as Build's constraints tie the solution
    /// and the settings to that graph.
    /// </summary>
    public static SampleSceneObjects<InstantMotionTrackingSolution, RegionTrackingGraph> BuildInstantMotionTracking(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<InstantMotionTrackingSolution, RegionTrackingGraph, InstantMotionTrackingConfig>(engine, "Motion tracking", InstantMotionTrackingConfigFile, options,
            [], (annotations, overlay, solution) =>
            {
                var anchor = new SceneObject(engine, "TrackedAnchorDataAnnotation", annotations).AddComponent<Anchor3dAnnotationController>();
                // The controller lies below "Annotations", which is outside the canvas, so the
                // annotation is given the overlay's transform as its layer. The overlay already
                // exists when the callback runs.
                anchor.annotation.layer = overlay.Object.Transform;
                solution._trackedAnchorDataAnnotationController = anchor;
                overlay.anchors.Add(anchor);
            });

    public static SampleSceneObjects<FaceDetectionSolution, FaceDetectionGraph> BuildFaceDetection(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<FaceDetectionSolution, FaceDetectionGraph, FaceDetectionConfig>(engine, "Face detection", FaceDetectionConfigFile, options,
            [
                new("Model Selection", "Model", SettingsPanelLayout.Kind.Dropdown, InputContentType.Standard),
                new("Min Detection Confidence", "Min detection confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
            ],
            (annotations, overlay, solution) =>
            {
                // The name "FaceDetectionsAnnotation" is used in the face mesh and iris scenes
                // too; the objects are separate, one per built scene.
                var faces = new SceneObject(engine, "FaceDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                solution._faceDetectionsAnnotationController = faces;
                overlay.detections.Add(faces);
            });

    public static SampleSceneObjects<HandTrackingSolution, HandTrackingGraph> BuildHandTracking(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<HandTrackingSolution, HandTrackingGraph, HandTrackingConfig>(engine, "Hand tracking", HandTrackingConfigFile, options,
            [
                new("Model Complexity", "Model complexity", SettingsPanelLayout.Kind.Dropdown, InputContentType.Standard),
                new("Max Num Hands", "Max number of hands", SettingsPanelLayout.Kind.InputField, InputContentType.IntegerNumber),
                new("Min Detection Confidence", "Min detection confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
                new("Min Tracking Confidence", "Min tracking confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
            ],
            (annotations, overlay, solution) =>
            {
                // Covers both stages of the graph: palm detections with the hand rectangles
                // derived from them, then hand landmarks with the rectangles derived from those.
                var palms = new SceneObject(engine, "PalmDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                var palmRects = new SceneObject(engine, "HandRectsFromPalmDetectionsAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                var hands = new SceneObject(engine, "HandLandmarksAnnotation", annotations).AddComponent<MultiHandLandmarkListAnnotationController>();
                var rects = new SceneObject(engine, "HandRectsFromLandmarksAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                solution._palmDetectionsAnnotationController = palms;
                solution._handRectsFromPalmDetectionsAnnotationController = palmRects;
                solution._handLandmarksAnnotationController = hands;
                // Both rectangle controllers have the same type, so swapping this field with the
                // palm one would compile and silently show each result in the other's place.
                solution._handRectsFromLandmarksAnnotationController = rects;
                overlay.detections.Add(palms);
                // The overlay's rectangle list ends up with the palm rectangles first and the
                // landmark rectangles second, because they are added in that order.
                overlay.rectangles.Add(palmRects);
                overlay.hands.Add(hands);
                overlay.rectangles.Add(rects);
            });

    /// <summary>The face's hundreds of landmarks are drawn as small points, so the face stays visible between them.</summary>
    private const float FaceMeshPointSize = 2.5f;

    public static SampleSceneObjects<FaceMeshSolution, FaceMeshGraph> BuildFaceMesh(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<FaceMeshSolution, FaceMeshGraph, FaceMeshConfig>(engine, "Face mesh", FaceMeshConfigFile, options,
            [
                new("Max Num Faces", "Max number of faces", SettingsPanelLayout.Kind.InputField, InputContentType.IntegerNumber),
                new("Refine Landmarks", "Refine landmarks (irises)", SettingsPanelLayout.Kind.Toggle, InputContentType.Standard),
                new("Min Detection Confidence", "Min detection confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
                new("Min Tracking Confidence", "Min tracking confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
            ],
            (annotations, overlay, solution) =>
            {
                // Four controllers for four streams of results: detections, landmarks, and one set
                // of rectangles derived from each of the two.
                var faces = new SceneObject(engine, "FaceDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                var fromLandmarks = new SceneObject(engine, "FaceRectsFromLandmarksAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                // The lambda sets the point size on the new component as it is added; the hand and
                // Objectron scenes leave the size at the controller's own default.
                var landmarks = new SceneObject(engine, "MultiFaceLandmarksAnnotation", annotations).AddComponent<MultiLandmarkListAnnotationController>(c => c.pointSize = FaceMeshPointSize);
                var fromDetections = new SceneObject(engine, "FaceRectsFromDetectionsAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                solution._faceDetectionsAnnotationController = faces;
                // This field and the one for rectangles from detections take the same controller
                // type, so the compiler cannot catch a mix-up between them.
                solution._faceRectsFromLandmarksAnnotationController = fromLandmarks;
                solution._multiFaceLandmarksAnnotationController = landmarks;
                solution._faceRectsFromDetectionsAnnotationController = fromDetections;
                overlay.detections.Add(faces);
                overlay.rectangles.Add(fromLandmarks);
                overlay.rectangles.Add(fromDetections);
                overlay.multiLandmarks.Add(landmarks);
            });

    /// <summary>The video effect scene; it runs only in the synchronous modes, so without options it starts in Sync.</summary>
    public static SampleSceneObjects<MediaPipeVideoSolution, MediaPipeVideoGraph> BuildVideoEffect(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<MediaPipeVideoSolution, MediaPipeVideoGraph, MediaPipeVideoConfig>(engine, "Video effect", VideoEffectConfigFile,
            options ?? new SampleSceneOptions { RunningMode = RunningMode.Sync }, [], (_, _, _) => { });

    public static SampleSceneObjects<IrisTrackingSolution, IrisTrackingGraph> BuildIrisTracking(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<IrisTrackingSolution, IrisTrackingGraph, IrisTrackingConfig>(engine, "Iris tracking", IrisTrackingConfigFile, options, [],
            (annotations, overlay, solution) =>
            {
                var faces = new SceneObject(engine, "FaceDetectionsAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                var rect = new SceneObject(engine, "FaceRectAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                // A single landmark list, unlike the face mesh scene's list of lists, so it goes
                // into the overlay's landmarks and not its multiLandmarks.
                var landmarks = new SceneObject(engine, "FaceLandmarksWithIrisAnnotation", annotations).AddComponent<LandmarkListAnnotationController>(c =>
                {
                    c.pointSize = FaceMeshPointSize;
                    // The outlines to draw come from the solution class, so the lines and the
                    // landmark indexes they refer to are kept with the sample that knows them.
                    c.connections = IrisTrackingSolution.IrisOutlines;
                });
                solution._faceDetectionsAnnotationController = faces;
                solution._faceRectAnnotationController = rect;
                solution._faceLandmarksWithIrisAnnotationController = landmarks;
                overlay.detections.Add(faces);
                overlay.rectangles.Add(rect);
                overlay.landmarks.Add(landmarks);
            });

    /// <summary>
    /// The scene with the longest panel: these seven rows and the two common ones make nine, placed
    /// in the panel's scrolling area.
    /// </summary>
    public static SampleSceneObjects<HolisticTrackingSolution, HolisticTrackingGraph> BuildHolisticTracking(EngineHost engine, SampleSceneOptions? options = null) =>
        Build<HolisticTrackingSolution, HolisticTrackingGraph, HolisticTrackingConfig>(engine, "Holistic tracking", HolisticTrackingConfigFile, options,
            [
                new("Model Complexity", "Model complexity", SettingsPanelLayout.Kind.Dropdown, InputContentType.Standard),
                new("Smooth Landmarks", "Smooth landmarks", SettingsPanelLayout.Kind.Toggle, InputContentType.Standard),
                new("Refine Face Landmarks", "Refine face landmarks", SettingsPanelLayout.Kind.Toggle, InputContentType.Standard),
                new("Enable Segmentation", "Enable segmentation", SettingsPanelLayout.Kind.Toggle, InputContentType.Standard),
                new("Smooth Segmentation", "Smooth segmentation", SettingsPanelLayout.Kind.Toggle, InputContentType.Standard),
                new("Min Detection Confidence", "Min detection confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
                new("Min Tracking Confidence", "Min tracking confidence", SettingsPanelLayout.Kind.InputField, InputContentType.DecimalNumber),
            ],
            (annotations, overlay, solution) =>
            {
                var detection = new SceneObject(engine, "PoseDetectionAnnotation", annotations).AddComponent<DetectionListAnnotationController>();
                // One controller draws the whole figure as a list of landmark lists, with the
                // small face mesh points for all of it.
                var figure = new SceneObject(engine, "HolisticAnnotation", annotations).AddComponent<MultiLandmarkListAnnotationController>(c => c.pointSize = FaceMeshPointSize);
                var mask = new SceneObject(engine, "SegmentationMaskAnnotation", annotations).AddComponent<MaskAnnotationController>();
                var roi = new SceneObject(engine, "PoseRoiAnnotation", annotations).AddComponent<NormalizedRectListAnnotationController>();
                // The world landmarks get an area of their own below the overlay, inside the
                // canvas, instead of a place below "Annotations".
                var worldArea = UiFactory.Stretched(overlay.Object, "WorldAnnotationArea");
                // The only controller of this scene that is not handed to the overlay's lists or
                // mask: the solution alone holds it, along with the transform of its area.
                var world = new SceneObject(engine, "PoseWorldLandmarksAnnotation", worldArea).AddComponent<PoseWorldLandmarkListAnnotationController>();
                solution._worldAnnotationArea = worldArea.Transform;
                solution._poseWorldLandmarksAnnotationController = world;
                solution._poseDetectionAnnotationController = detection;
                solution._holisticAnnotationController = figure;
                solution._segmentationMaskAnnotationController = mask;
                solution._poseRoiAnnotationController = roi;
                overlay.mask = mask;
                overlay.detections.Add(detection);
                overlay.multiLandmarks.Add(figure);
                overlay.rectangles.Add(roi);
            });

    /// <summary>
    /// The face mesh tutorial scene: the first camera's picture on a raw image, nothing else (the
    /// tutorial's empty starting component sits beside it).
    /// </summary>
    public static Tutorial.FaceMesh BuildFaceMeshTutorial(EngineHost engine)
    {
        // This scene does not go through Build, so it has no top bar, settings window, frame pool
        // or sample graph, and changes to the shared frame do not reach it.
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiFactory.Canvas(engine, "Main Canvas");
        canvas.AddComponent<CanvasAutoScale>();
        UiFactory.Panel(canvas, "Background", Color.Black);
        var screen = UiFactory.RawImage(canvas, "Screen", null);
        var tutorial = new SceneObject(engine, "Tutorial");
        tutorial.AddComponent<Tutorial.HelloWorld>();
        // The raw image has to exist before this component, which is given it while being added.
        // The component returned is the face mesh one, not the empty starting one on the same
        // object.
        return tutorial.AddComponent<Tutorial.FaceMesh>(f => f._screen = screen);
    }

    /// <summary>A row of a settings panel: the row's name (its path segment), its caption and its control.</summary>
    internal sealed record PanelRow(string Name, string Caption, SettingsPanelLayout.Kind Kind, InputContentType Content);

    /// <summary>The packaged configuration <paramref name="file"/>, read from the streaming assets.</summary>
    /// <exception cref="FileNotFoundException">The configuration is not among the assets.</exception>
    public static TextAsset LoadConfig(string file)
    {
        // For FaceMeshConfigFile this gives face_mesh_cpu.txt directly inside the streaming assets
        // folder. Path.Combine returns an absolute second argument unchanged, so the file should
        // be given as a plain name.
        var path = Path.Combine(Bootstrap.StreamingAssetsPath, file);
        // Tested before reading so that the error names both the configuration and the folder
        // searched; the exception's FileName holds the full path.
        if (!File.Exists(path))
            throw new FileNotFoundException($"The graph configuration {file} is not in {Bootstrap.StreamingAssetsPath}.", path);
        return TextAsset.FromFile(path);
    }

    /// <summary>
    /// Builds a sample scene: the shared frame, then <paramref name="annotate"/> adds the sample's
    /// annotation controllers (under "Annotations" below "Solution") and hands them to the solution
    /// and the overlay. The settings panel holds <paramref name="rows"/>, then the running mode and the timeout.
    /// </summary>
    internal static SampleSceneObjects<TSolution, TGraph> Build<TSolution, TGraph, TConfig>(EngineHost engine, string title, string configFile,
        SampleSceneOptions? options, IReadOnlyList<PanelRow> rows, Action<SceneObject, AnnotationOverlay, TSolution> annotate)
        where TSolution : SampleSolution<TGraph>, new()
        where TGraph : SampleGraph, new()
        where TConfig : SampleConfig<TSolution, TGraph>, new()
    {
        // Comes before any object is created, so a null engine leaves no half-built scene behind.
        ArgumentNullException.ThrowIfNull(engine);
        // Without options the scene runs in Async with a timeout of 1000 ms and the packaged
        // configuration.
        options ??= new SampleSceneOptions();

        var canvas = UiFactory.Canvas(engine, "Main Canvas");
        canvas.AddComponent<CanvasAutoScale>();
        UiFactory.Panel(canvas, "Background", Color.Black);
        var viewArea = UiFactory.Stretched(canvas, "View Area");
        // The top corner is pulled down by the bar's height. The bar below takes its height from
        // the same constant, so the picture area ends exactly where the bar begins.
        viewArea.Transform.OffsetMax = new Vector2(0, -MainScreenLayout.TopBarHeight);
        var view = UiFactory.RawImage(viewArea, "Screen", null);
        var screen = view.Object.AddComponent<Jointwave.Pipeline.Screen>(s => s.rawImage = view);
        // The overlay is a stretched child of the picture, not of the view area, so it keeps
        // covering the picture when AutoFit changes the picture's size.
        var overlay = UiFactory.Stretched(view.Object, "Annotation Overlay").AddComponent<AnnotationOverlay>();

        // A configuration in the options wins, and the packaged file is then not looked for, so
        // tests can build a scene without it.
        var config = options.CpuConfig ?? LoadConfig(configFile);
        // The name comes from the settings component's base class, so that the object made here
        // and the code that refers to it by name cannot drift apart.
        var solutionObject = new SceneObject(engine, SampleConfig<TSolution, TGraph>.SolutionObjectName);
        var annotations = new SceneObject(engine, "Annotations", solutionObject);
        // The graph is added before the solution, which takes it as its graphRunner.
        var graph = solutionObject.AddComponent<TGraph>(g =>
        {
            g.cpuConfig = config;
            // Milliseconds here, whereas SampleGraph creates its output streams with a timeout in
            // microseconds; the two must not be mixed up.
            g.timeoutMillisec = options.TimeoutMillisec;
        });
        var pool = solutionObject.AddComponent<TextureFramePool>();
        // The fields are set in the callback, and the annotation controllers with them. The
        // callback must use its parameter, because the local variable is not assigned until
        // AddComponent returns.
        var solution = solutionObject.AddComponent<TSolution>(s =>
        {
            s.graphRunner = graph;
            s.textureFramePool = pool;
            s.screen = screen;
            s.runningMode = options.RunningMode;
            // Runs last in the callback, when the overlay and "Annotations" exist and the
            // solution's other fields are set, so a sample's callback may rely on them.
            annotate(annotations, overlay, s);
        });
        // Added only now because it needs the finished solution, although it sits on the picture
        // made much earlier.
        view.Object.AddComponent<AutoFit>(f =>
        {
            f._fitMode = FitMode.Shrink;
            f.s = screen;
            f._solution = solution;
        });

        var bar = UiFactory.Panel(canvas, "Top Bar", new Color(0.1f, 0.11f, 0.13f, 0.92f));
        // Both anchors lie on the top edge, from the left corner to the right, and the pivot is on
        // that edge too. With these, a size delta of 0 in x means the full width, y is the plain
        // height, and the zero position below keeps the bar flush with the top.
        bar.Transform.AnchorMin = new Vector2(0, 1);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.Pivot = new Vector2(0.5f, 1);
        bar.Transform.SizeDelta = new Vector2(0, MainScreenLayout.TopBarHeight);
        bar.Transform.AnchoredPosition = Vector2.Zero;
        var left = UiFactory.Stretched(bar, "Left");
        // The group places the children in the order they are created, so the title comes first
        // and the buttons follow. The title and buttons take 280 + 120 + 124 + 84 = 608 units, and
        // the three gaps of 10 make it 638 before padding.
        left.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(12, 12, 8, 8);
            g.Spacing = 10;
        });
        var caption = UiFactory.Text(left, "Title", title, 28);
        caption.Color = Color.White;
        caption.Transform.SizeDelta = new Vector2(280, 48);
        // Connected only further down, since the window and the panel it opens do not exist yet.
        var settings = MainScreenLayout.BarButton(left, "Settings Button", "Settings", 120);
        // Takes its name from the constant in Solution, so code that finds the button by that name
        // keeps working if the name changes.
        var menu = MainScreenLayout.BarButton(left, Jointwave.Pipeline.Solution.MenuButtonName, "Solutions", 124);
        var quit = MainScreenLayout.BarButton(left, "Quit Button", "Quit", 84);
        // Needs no window, so it can be connected at once; it ends the whole program's run, not
        // only this scene.
        quit.OnClick.AddListener(engine.Quit);

        // One window serves both the settings and the solution menu. Its translucent black dims
        // the scene behind the open panel.
        var window = UiFactory.Panel(canvas, SettingsWindowName, new Color(0, 0, 0, 0.55f));
        var modal = window.AddComponent<Modal>(m => m._solution = solution);
        // Hidden until one of the two buttons opens it; the modal is added first, while the window
        // is still active.
        window.SetActive(false);
        // Holds the two panels while they are not in use. It is switched off before they are
        // built, so they do not appear on the canvas.
        var templates = UiFactory.Stretched(canvas, "Panel Templates");
        templates.SetActive(false);
        var template = BuildPanel<TConfig>(templates, title, rows);
        var menuTemplate = SolutionMenuLayout.Build(templates, "Solution Menu");
        // Both buttons share the window and ask for a pause; they differ only in the template they
        // show.
        MainScreenLayout.OpensInWindow(settings, window, template, pause: true);
        MainScreenLayout.OpensInWindow(menu, window, menuTemplate, pause: true);
        return new SampleSceneObjects<TSolution, TGraph>(solution, graph, pool, screen, overlay, modal, template, settings);
    }

    /// <summary>The settings panel template: the sample's rows, then the running mode and the timeout, and the close button.</summary>
    private static SceneObject BuildPanel<TConfig>(SceneObject parent, string title, IReadOnlyList<PanelRow> rows) where TConfig : ModalContents, new()
    {
        var panel = UiFactory.Object(parent, SettingsTemplateName, 620, 520);
        panel.AddComponent<Image>(i => i.Color = new Color(0.96f, 0.96f, 0.97f, 1f));
        // Kept in a local because the close button at the end is bound to its Exit method. The
        // ModalContents constraint is what makes Exit available for any sample's settings type.
        var config = panel.AddComponent<TConfig>();
        var heading = UiFactory.Text(panel, "Title", title, 32);
        // Measured from the top left corner, with y pointing up, so -14 moves the heading down; it
        // ends 14 + 48 = 62 units below the panel's top.
        MainScreenLayout.Place(heading.Transform, new Vector2(0, 1), new Vector2(28, -14), new Vector2(560, 48));
        var contents = SettingsPanelLayout.Column(panel, "Contents");
        // Column returns the innermost object that takes the rows; the scrolling area is two
        // levels above it. This depends on how Column nests its objects, so a change there has to
        // be matched here.
        var scroll = contents.Parent!.Parent!;
        // The margins keep the rows clear of the fixed parts. The close button reaches 18 + 52 =
        // 70 units up from the bottom, below the margin of 84, and the heading ends 62 units from
        // the top, within the margin of 72.
        scroll.Transform.OffsetMin = new Vector2(20, 84);
        scroll.Transform.OffsetMax = new Vector2(-20, -72);
        // Rows appear in list order, with the sample's own ahead of the two common ones; an empty
        // list leaves just those two.
        foreach (var row in rows)
            SettingsPanelLayout.Row(contents, row.Name, row.Caption, row.Kind, row.Content);
        SettingsPanelLayout.Row(contents, "Running Mode", "Running mode", SettingsPanelLayout.Kind.Dropdown);
        SettingsPanelLayout.Row(contents, "Timeout Millisec", "Timeout (ms)", SettingsPanelLayout.Kind.InputField, InputContentType.IntegerNumber);
        var close = UiFactory.Button(panel, "Close Button", "Close", 240, 52);
        MainScreenLayout.Place(close.Transform, new Vector2(1, 0), new Vector2(-20, 18), new Vector2(240, 52));
        close.Object.GetComponent<Image>()!.Color = UiFactory.AccentColor;
        // Found by name, so it relies on UiFactory calling a button's text object "Label". White
        // keeps the caption readable on the accent colour.
        close.Object.FindComponent<Label>("Label").Color = Color.White;
        close.OnClick.AddListener(config.Exit);
        return panel;
    }
}
