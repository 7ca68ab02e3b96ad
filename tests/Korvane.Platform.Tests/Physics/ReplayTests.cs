using System.Numerics;
using System.Text;

namespace Korvane.Platform.Tests.Physics;

/// <summary>The same scene moves the same to the last bit, whatever happened in the process before.</summary>
public class ReplayTests
{
    // Two ragdolls thrown onto each other and a heap of boxes: many bodies in contact and joints at once, where the
    // order the solver works in shows in the result. Bodies that came and went first leave the world's bookkeeping
    // (tree nodes, pair hashes, body numbers) other than a fresh world's.
    private static string Tumble(int bodiesBefore = 0)
    {
        using var engine = new Engine();
        Greybox.Floor();
        for (int i = 0; i < bodiesBefore; i++)
            EngineObject.Destroy(Greybox.Ball(new Vector3(i % 5, 8 + i / 5, -6)));
        engine.Steps(1);
        var ragdolls = new List<Ragdoll>();
        for (int i = 0; i < 2; i++)
        {
            Transform root = RagdollTests.Skeleton();
            root.Position = new Vector3(0.3f * i, 0.8f * i, 0.2f * i);
            Ragdoll ragdoll = Ragdoll.Build(root, Ragdoll.HumanoidBones);
            ragdoll.Bodies.First(b => b.Name == "Spine").AddForce(new Vector3(40 - 80 * i, 0, 60), ForceMode.Impulse);
            ragdolls.Add(ragdoll);
        }
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            SceneObject box = Greybox.Box(new Vector3(-1f + 0.45f * (i % 4), 0.25f + 0.5f * (i / 4), 0.7f + 0.05f * i), new Vector3(0.4f));
            boxes.Add(box.AddComponent<RigidBody>());
        }
        var poses = new StringBuilder();
        for (int sample = 0; sample < 6; sample++)
        {
            engine.Steps(40);
            foreach (RigidBody body in ragdolls.SelectMany(r => r.Bodies).Concat(boxes))
            {
                Vector3 p = body.Transform.Position;
                Quaternion q = body.Transform.Rotation;
                poses.Append(body.Name).Append(' ')
                    .AppendJoin(',', new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)).Append('\n');
            }
        }
        return poses.ToString();
    }

    [Fact]
    public void A_heap_of_ragdolls_and_boxes_tumbles_the_same_beside_a_busy_world_and_after_bodies_came_and_went()
    {
        string first = Tumble();

        using var busy = new Engine();
        Greybox.Floor();
        for (int i = 0; i < 50; i++)
            Greybox.Ball(new Vector3(i % 7, 1 + i / 7, 5));
        busy.Steps(20);
        Assert.Equal(first, Tumble());
        Assert.Equal(first, Tumble(bodiesBefore: 17));
    }
}
