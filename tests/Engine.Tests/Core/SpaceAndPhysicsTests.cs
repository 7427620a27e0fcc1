/*
 * Pins down the geometry of the engine with worked values: Euler angles, transforms under a
 * parent, picking through cameras, triggers, drag and colliders fitted to meshes. Most tests build
 * a small scene on a fresh Stage, set transforms or step frames, and compare the result with
 * numbers that can be derived by hand. AddCamera and AddTarget build the picking scene,
 * PressRecorder and ContactListener turn engine callbacks into lists, and AssertNear absorbs
 * rounding in vectors.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.Core;

public class SpaceAndPhysicsTests
{
    /// <summary>
    /// Forward starts as (0, 0, 1). A positive x angle tips it down and a positive y angle turns it
    /// towards +X: x = 30 gives (0, -sin 30, cos 30) = (0, -0.5, 0.866), and adding y = 90 to x =
    /// 45 moves the horizontal part, 0.7071, onto X.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(30, 0, 0, 0, -0.5f, 0.866f)]
    [InlineData(45, 90, 0, 0.7071f, -0.7071f, 0)]
    public void Euler_angles_turn_the_forward_axis_as_in_a_y_up_left_handed_world(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var f = t.Forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    /// <summary>
    /// The cases at and near 90 degrees of pitch are the hard ones, since there the y and z angles
    /// turn about almost the same axis and can hardly be told apart.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(60, 350, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(359, 1, 180)]
    [InlineData(90, 30, 40)]
    [InlineData(89.5f, 30, 40)]
    [InlineData(-89.5f, 120, 40)]
    [InlineData(-89.9f, 200, 10)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Compares rotations, not angles, because different triples can describe the same
        // rotation: 350 and -10 degrees are equal, for instance. Abs is needed since a quaternion
        // and its negation are the same rotation too.
        var back = EulerAngles.ToQuaternion(t.LocalEulerAngles);
        // 0.999999 is about a tenth of a degree
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.999999f, $"{t.LocalEulerAngles}");
    }

    [Fact]
    public void World_position_composes_parent_rotation_and_scale_and_survives_reparenting()
    {
        var stage = new Stage();
        var scene = stage.Scenes.ActiveScene;
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by 90 degrees about Y to (2,
        // 0, 0), and moved by the parent's (10, 0, 0) to (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // With no parent left, the child's own transform has to carry the rotation and scale it
        // used to inherit.
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // Going back under the parent divides the scale out again: 2 / 2 = 1 on each axis.
        AssertNear(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void A_press_reaches_the_nearest_shape_along_the_ray_of_the_camera_under_the_pointer()
    {
        var stage = new Stage();
        var scene = stage.Scenes.ActiveScene;
        var journal = new List<string>();
        // Each camera fills one half of the view, and they stand 200 units apart so that neither
        // has the other's targets on its axis.
        AddCamera(scene, "Left", new ViewportRect(0, 0, 0.5f, 1), new Vector3(-100, 0, 0));
        AddCamera(scene, "Right", new ViewportRect(0.5f, 0, 0.5f, 1), new Vector3(100, 0, 0));
        AddTarget(scene, "NearLeft", new Vector3(-100, 0, 5), journal);
        AddTarget(scene, "FarLeft", new Vector3(-100, 0, 9), journal);
        AddTarget(scene, "Right", new Vector3(100, 0, 5), journal);
        var driver = new StageDriver(stage);

        // The first two points are the middles of the left and right halves, so their rays run
        // straight along each camera's forward axis. On the left the ray meets NearLeft at z = 5
        // before FarLeft at z = 9, and only the nearer one may hear the press. The third point is
        // far off both axes and hits nothing.
        driver.Press(320, 360);
        driver.Press(960, 360);
        driver.Press(100, 700);
        Assert.Equal(["NearLeft", "Right"], journal);
    }

    [Fact]
    public void A_trigger_reports_the_other_shape_and_its_tag_once_on_entry_and_once_on_exit()
    {
        var stage = new Stage();
        var scene = stage.Scenes.ActiveScene;
        var zone = new GameObject("Zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        var listener = new ContactListener();
        zone.AddComponent(listener);
        scene.Add(zone);

        var ball = new GameObject("Ball") { Tag = "Player" };
        ball.Transform.LocalPosition = new Vector3(-5, 0, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        // At 5 units per second the ball goes from x = -5 to about x = 5 in the 120 frames, which
        // are 2 seconds. The zone reaches from -1 to 1 and the radius is 0.5, so they touch
        // between x = -1.5 and 1.5, roughly from 0.7 s to 1.3 s, leaving frames before, during and
        // after the contact.
        ball.AddComponent(new Rigidbody { Velocity = new Vector3(5, 0, 0) });
        scene.Add(ball);

        for (var i = 0; i < 120; i++) stage.Step(1f / 60f);
        Assert.Equal(["enter Player", "exit Player"], listener.Events);
    }

    [Fact]
    public void Linear_drag_slows_a_body_and_time_scale_zero_holds_it()
    {
        var stage = new Stage();
        var go = stage.Scenes.ActiveScene.CreateObject("Body");
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, 0, 10);
        body.Drag = 1f;
        for (var i = 0; i < 60; i++) stage.Step(1f / 60f);
        // Continuous drag of 1 over one second leaves 10 / e, about 3.68. The range leaves room
        // for the small difference made by integrating in steps.
        Assert.InRange(body.Velocity.Z, 3.4f, 3.9f);
        var z = go.Transform.Position.Z;
        stage.Time.TimeScale = 0;
        stage.Step(1f / 60f);
        // Exact equality is meant here: at time scale zero the body may not move at all.
        Assert.Equal(z, go.Transform.Position.Z);
    }

    [Fact]
    public void A_fitted_box_wraps_the_active_meshes_below_it_when_it_is_enabled()
    {
        var stage = new Stage();
        var root = new GameObject("Lamp");
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var fitted = new BoxCollider { FitToMeshes = true };
        root.AddComponent(fitted);
        // The root stays inactive while the children are built, so that the collider is enabled,
        // and therefore fitted, only once the whole lamp stands.
        root.SetActive(false);
        var pole = new GameObject("Pole");
        pole.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder });
        pole.Transform.SetParent(root.Transform, worldPositionStays: false);
        pole.Transform.LocalPosition = new Vector3(0, 1, 0);
        pole.Transform.LocalScale = new Vector3(0.1f, 2, 0.1f);
        var shade = new GameObject("Shade");
        shade.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere });
        shade.Transform.SetParent(root.Transform, worldPositionStays: false);
        shade.Transform.LocalPosition = new Vector3(0.5f, 2, 0);
        var hidden = new GameObject("Hidden");
        hidden.AddComponent(new MeshRenderer());
        hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Far below the lamp, so the box would stretch down visibly if an inactive mesh were
        // counted.
        hidden.Transform.LocalPosition = new Vector3(0, -9, 0);
        hidden.SetActive(false);
        stage.Scenes.ActiveScene.Add(root);

        root.SetActive(true);

        // In the root's space the pole covers x from -0.05 to 0.05 and y from 0 to 2, and the
        // shade covers x from 0 to 1, y from 1.5 to 2.5 and z from -0.5 to 0.5. Together that is x
        // from -0.05 to 1, so a width of 1.05 centred on 0.475, and a height of 2.5 centred on
        // 1.25.
        AssertNear(new Vector3(1.05f, 2.5f, 1), fitted.Size);
        AssertNear(new Vector3(0.475f, 1.25f, 0), fitted.Center);
        var (min, max) = fitted.WorldBounds;
        // World bounds apply the root's scale of 2 and its offset of 5 on X: the low x is 5 - 0.05
        // * 2 = 4.9 and the high x is 5 + 1 * 2 = 7.
        AssertNear(new Vector3(4.9f, 0, -1), min);
        AssertNear(new Vector3(7, 5, 1), max);
    }

    private static void AddCamera(Scene scene, string name, ViewportRect rect, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent(new Camera { Viewport = rect });
        scene.Add(go);
    }

    private static void AddTarget(Scene scene, string name, Vector3 position, List<string> journal)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent(new BoxCollider());
        go.AddComponent(new PressRecorder(journal));
        scene.Add(go);
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class PressRecorder(List<string> journal) : Component
    {
        protected internal override void OnPress() => journal.Add(Name);
    }

    private sealed class ContactListener : Component
    {
        public List<string> Events { get; } = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
    }
}
