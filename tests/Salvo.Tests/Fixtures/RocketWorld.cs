/*
 * Builds a stage in a GameplayWorld where a single rocket flight can be tested with chosen
 * numbers. The constructor writes the template files first, because the launcher is given the
 * loaded rocket template, then adds the ground, an optional camera, the launcher and the spawner,
 * and runs one frame. Tests then use Launch and Place to put rockets and enemies on the stage,
 * step time through World, and count what is left with Roots. The engine belongs to World, so
 * disposing this object disposes that.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

/// <summary>
/// A small stage for rockets: a ground slab, the follow camera, a launcher and content files
/// for a rocket, its blast and a standing enemy, with the rocket's numbers given per test.
/// </summary>
internal sealed class RocketWorld : IDisposable
{
    public RocketWorld(
        float stage1Speed = 5f, float stage2Speed = 5f, float stage2Delay = 1f, float stage1Rotation = 0f,
        float timer = 9f, bool jetFlow = true, bool camera = true, bool steering = false, float fixedDeltaTime = 0.02f)
    {
        World = new GameplayWorld(fixedDeltaTime);
        // This fragment sits in the middle of an object and ends with a comma, while the steering
        // fragment follows the last component and begins with one; either can be empty and the
        // JSON stays valid.
        var jetField = jetFlow ? "\"_jetFlowTransform\": { \"ref\": \"jet\" }," : "";
        var steer = steering ? ",{ \"type\": \"RocketInput\", \"fields\": { \"sensetivity\": 30 } }" : "";
        World.Write("templates/Blast", """{ "name": "Blast", "components": [ { "type": "ExplosionEffect", "fields": { "_lifetime": 1 } } ] }""");
        // In this raw string single braces are JSON and double braces insert values. The "ref"
        // entries match the "id" of a child, so renaming one means renaming both. With jetFlow
        // false the Jet child is still there, but the rocket's field does not point to it.
        World.Write("templates/TestRocket", $$"""
            {
              "name": "TestRocket",
              "components": [
                { "type": "Rigidbody", "fields": { "UseGravity": false } },
                { "type": "SphereCollider", "fields": { "IsTrigger": true, "Radius": 0.3 } },
                {
                  "type": "Rocket",
                  "fields": {
                    "_cameraTarget": { "ref": "anchor" }, "_splashTemplate": "templates/Blast", {{jetField}}
                    "_stage1Speed": {{stage1Speed}}, "_stage2Speed": {{stage2Speed}}, "_stage2Delay": {{stage2Delay}},
                    "_stage1Rotation": {{stage1Rotation}}, "_splashRadius": 2, "_timerToDestroy": {{timer}}, "_splashDelay": 0.5
                  }
                }
                {{steer}}
              ],
              "children": [
                { "name": "Anchor", "id": "anchor", "position": [0, 2, -5] },
                {
                  "name": "Jet", "id": "jet", "position": [0, 0, -0.5],
                  "components": [
                    { "type": "ShapeRenderer", "fields": { "Shape": "Sphere", "Radius": 0.1, "Glow": true } },
                    { "type": "Particles", "fields": { "PerUnit": 4, "Lifetime": 1 } }
                  ]
                }
              ]
            }
            """);
        // Health is 1 for Target and 2 for the other two; DoubleTarget differs from ToughTarget by
        // its extra collider.
        World.Write("templates/Target", EnemyJson(1, twoColliders: false));
        World.Write("templates/ToughTarget", EnemyJson(2, twoColliders: false));
        World.Write("templates/DoubleTarget", EnemyJson(2, twoColliders: true));

        Ground = new SceneObject(World.Engine, "Ground");
        // The slab is 1 thick and centred at -0.5, so its top lies at height 0, where enemies are
        // meant to stand.
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        if (camera)
        {
            var cam = new SceneObject(World.Engine, "Main Camera");
            cam.Transform.Position = new Vector3(0, 10, -10);
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<CameraInstance>();
            Camera.KeepOnSceneLoad = false;
        }

        var launcher = new SceneObject(World.Engine, "Launcher");
        // The object stays inactive until both fields are set, so whatever runs on activation
        // finds the template and the spawn point already in place.
        launcher.SetActive(false);
        Launcher = launcher.AddComponent<PlayerInstance>();
        Launcher.KeepOnSceneLoad = false;
        GameplayWorld.Set(Launcher, "_rocketTemplate", World.Template("templates/TestRocket"));
        // The launcher's own transform serves as the spawn point.
        GameplayWorld.Set(Launcher, "_spownPoint", launcher.Transform);
        launcher.SetActive(true);

        Spawner = new SceneObject(World.Engine, "Spawner").AddComponent<Spowner>();
        Spawner.KeepOnSceneLoad = false;
        // Switched off before the frame below runs, so the spawner goes into its first frame with
        // the flag already cleared.
        Spawner.AutoInitializeOnStart = false;
        World.Frames(1, fixedDeltaTime);
    }

    public GameplayWorld World { get; }

    public SceneObject Ground { get; }

    public CameraInstance? Camera { get; }

    public PlayerInstance Launcher { get; }

    public Spowner Spawner { get; }

    /// <summary>
    /// The rocket is instantiated directly rather than fired by the launcher, so the launcher's
    /// ready flag is cleared by hand here.
    /// </summary>
    public Rocket Launch(Vector3 at, Quaternion? rotation = null)
    {
        var rocket = World.Instantiate("templates/TestRocket", at, rotation ?? Quaternion.Identity).GetComponent<Rocket>()!;
        Launcher.ReadyToLounch = false;
        return rocket;
    }

    public Enemy Place(string template, Vector3 at) =>
        World.Instantiate("templates/" + template, at, Quaternion.Identity).GetComponent<Enemy>()!;

    /// <summary>
    /// Looks only at the active scene's root objects, by exact name; children are not searched and
    /// destroyed objects are left out.
    /// </summary>
    public List<SceneObject> Roots(string name)
    {
        var found = new List<SceneObject>();
        var scene = World.Engine.Scenes.ActiveScene!;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).Name == name && !scene.GetRoot(i).IsDestroyed)
                found.Add(scene.GetRoot(i));
        }

        return found;
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// The capsule is 1.8 high and centred at 0.9, so it spans heights 0 to 1.8 from the feet. The
    /// optional sphere spans 0 to 0.6 and overlaps it, giving one enemy two colliders in the same
    /// place. A speed range of [0, 0] keeps the enemy standing. The object is named "Target"
    /// whichever file it is written to.
    /// </summary>
    private static string EnemyJson(int health, bool twoColliders) => $$"""
        {
          "name": "Target",
          "components": [
            { "type": "CapsuleCollider", "fields": { "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0] } },
            {{(twoColliders ? """{ "type": "SphereCollider", "fields": { "Radius": 0.3, "Center": [0, 0.3, 0] } },""" : "")}}
            { "type": "Enemy", "fields": { "_health": {{health}}, "_speedRange": [0, 0], "_destroyDelay": 3 } }
          ],
          "children": [
            {
              "name": "Torso", "position": [0, 1, 0],
              "components": [
                { "type": "Rigidbody", "fields": { "Mass": 10 } },
                { "type": "BoxCollider", "fields": { "Size": [0.4, 0.6, 0.3] } }
              ]
            }
          ]
        }
        """;
}
