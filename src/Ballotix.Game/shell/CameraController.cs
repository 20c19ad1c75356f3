/*
 * Turns gesture events into movement and zoom of the main camera, which Awake looks up. Handlers
 * are attached only while the component is enabled, so the gestures must be assigned before that
 * and kept until it is disabled.
 */
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// Pans the main camera with a drag and zooms it with a pinch (or the mouse wheel).
public sealed class CameraController : Component
{
    public TransformGesture? panGesture;
    public TransformGesture? zoomGesture;
    public float panSpeed = 1f;
    public float zoomSpeed = 4f;
    public Node? camTransform;
    public Camera? cam;
    public float minOrthoSize = 7f;
    public float maxOrthoSize = 14f;

    protected override void Awake()
    {
        cam = Camera.Main;
        camTransform = cam?.Node;
        panSpeed = 1f;
        zoomSpeed = 4f;
    }

    protected override void OnEnable()
    {
        if (panGesture != null) panGesture.Transformed += PanHandler;
        if (zoomGesture != null) zoomGesture.Transformed += ZoomHandler;
    }

    protected override void OnDisable()
    {
        if (panGesture != null) panGesture.Transformed -= PanHandler;
        if (zoomGesture != null) zoomGesture.Transformed -= ZoomHandler;
    }

    private void ZoomHandler(TransformGesture gesture)
    {
        if (cam == null) return;
        // Spreading the fingers gives a scale above 1 and a smaller view: size 10 with scale 1.25
        // becomes 10 - 0.25 * 4 = 9.
        float size = cam.OrthographicSize + (1f - gesture.DeltaScale) * zoomSpeed;
        cam.OrthographicSize = Math.Clamp(size, minOrthoSize, maxOrthoSize);
    }

    private void PanHandler(TransformGesture gesture)
    {
        if (camTransform == null) return;
        // Negated so the world follows the finger: a drag of 2 to the right moves the camera 2
        // left.
        camTransform.Position += -gesture.WorldDeltaPosition * panSpeed;
    }
}
