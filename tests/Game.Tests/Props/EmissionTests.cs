/*
 * Checks that an emission controller lights the renderers in its own copy of a room without making
 * the shared material itself emissive, so neither the twin room nor a later load glows.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Game.Tests.Events;
using static TwinRooms.Game.Tests.Props.PropLevel;

namespace TwinRooms.Game.Tests.Props;

[Collection(EventBusCollection.Name)]
public class EmissionTests
{
    [Fact]
    public void A_lit_lamp_glows_in_its_own_room_only_and_the_next_play_starts_dark()
    {
        // one material for every load, as the material library shares a file's material
        var shared = new Material("LampGlow") { EmissionColor = new Color(1, 0.9f, 0.5f) };
        // Passed to both Start calls, so the two loads refer to the same material object.
        void Rooms(Scene scene)
        {
            // Copy 0 stands at x = 0 and copy 1 at x = 100; the index in each prop's name keeps
            // Bulb0 and Bulb1 apart in lookups.
            for (var i = 0; i < 2; i++)
            {
                var copy = new GameObject(i == 0 ? "Left" : "Right");
                copy.Transform.LocalPosition = new Vector3(100 * i, 0, 0);
                copy.AddComponent(new TwinCopy { Index = i, Offset = copy.Transform.LocalPosition });
                scene.Add(copy);
                Add(scene, copy, "Bulb" + i, Open, true, new MeshRenderer { Material = shared });
                Add(scene, copy, "Shade" + i, Open + Vector3.UnitY, true, new MeshRenderer { Material = shared });
                Add(scene, copy, "Lamp" + i, Covered, true, new EmissionController { emissionMaterial = shared });
            }
        }

        using (var level = Start(Rooms))
        {
            level.Get<EmissionController>("Lamp0").OpenEmission();

            Assert.True(level.Get<MeshRenderer>("Bulb0").Material.IsEmissive);
            Assert.True(level.Get<MeshRenderer>("Shade0").Material.IsEmissive);
            Assert.False(level.Get<MeshRenderer>("Bulb1").Material.IsEmissive);
            Assert.False(shared.IsEmissive);
            level.Get<EmissionController>("Lamp0").CloseEmission();
            Assert.False(level.Get<MeshRenderer>("Bulb0").Material.IsEmissive);
            // Lit again before the level is disposed, so a glow kept in the shared material would
            // show in the next load.
            level.Get<EmissionController>("Lamp0").OpenEmission();
        }

        using var again = Start(Rooms);
        Assert.False(again.Get<MeshRenderer>("Bulb0").Material.IsEmissive);
    }
}
