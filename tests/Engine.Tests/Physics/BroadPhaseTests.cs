/*
 * Checks ray queries on the physics scene against a plain loop over a list of colliders. One test
 * builds a mixed scene, alters it in stages and calls Compare after each, which fires random rays
 * and expects the same hits from both sides. The list is the reference, so it must follow the
 * scene: new colliders are added to it and destroyed ones are dropped before the next comparison.
 * xUnit creates an instance for each test, so every test gets its own host, generator and list.
 */
using SysRandom = System.Random;

namespace Engine.Tests.Colliders;

/// <summary>Scene queries through the broad phase agree with testing every collider, while colliders move, change, switch off and go.</summary>
public sealed class BroadPhaseTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    /// <summary>
    /// The fixed seed makes a failure repeatable. Scene and rays draw from this one sequence, so an
    /// extra draw anywhere changes everything after it.
    /// </summary>
    private readonly SysRandom _rng = new(11);
    private readonly List<Collider> _all = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Queries_Agree_With_Testing_Every_Collider_Through_Moves_Switches_And_Destruction()
    {
        var group = new GameObject("Group").transform;
        for (int i = 0; i < 240; i++)
        {
            var go = new GameObject("C" + i);
            // The same remainder picks the box below, so the group holds the 80 boxes and nothing
            // else. Moving or switching the group therefore affects only them.
            if (i % 3 == 0)
            {
                go.transform.SetParent(group, false);
            }

            go.transform.position = Random() * 20f;
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            _all.Add(c);
        }

        Compare("placed");

        for (int i = 0; i < 60; i++)
        {
            _all[_rng.Next(_all.Count)].transform.position += Random() * 5f;
        }

        Compare("after moves");

        group.position += new Vector3(3f, 0f, -2f); // every child moves with it
        group.Rotate(0f, 30f, 0f);
        Compare("after the parent moved");

        foreach (var box in _all.OfType<BoxCollider>().Take(30))
        {
            box.size = new Vector3(4f, 0.5f, 2f);
        }

        foreach (var sphere in _all.OfType<SphereCollider>().Take(20))
        {
            sphere.radius = 3f;
        }

        Compare("after shape changes");

        for (int i = 0; i < 30; i++)
        {
            // Steps of 7 up to 203 never wrap within 240 entries, so this switches off 30
            // different colliders, ten of each shape.
            _all[i * 7 % _all.Count].enabled = false;
        }

        _all[5].gameObject.SetActive(false);
        group.gameObject.SetActive(false);
        Compare("after switching off");

        group.gameObject.SetActive(true);
        for (int i = 0; i < 40; i++)
        {
            var c = _all[_rng.Next(_all.Count)];
            // The random index can pick an entry whose object was already destroyed in this loop;
            // the engine's equality reports such an entry as null.
            if (c == null)
            {
                continue;
            }

            if (_rng.Next(2) == 0)
            {
                Object.DestroyImmediate(c.gameObject);
            }
            else
            {
                // This removes only the collider and takes effect later, while the other branch
                // removes the whole object at once.
                Object.Destroy(c);
            }
        }

        // The step carries out the pending Destroy calls. Without it those colliders would not yet
        // compare equal to null and would stay in the list.
        _host.Step();
        _all.RemoveAll(c => c == null);
        Compare("after destruction");

        var late = new GameObject("Late").AddComponent<SphereCollider>();
        late.transform.position = new Vector3(0f, 0f, 10f);
        _all.Add(late);
        // The ray passes through the centre of the late sphere, so a hit is certain, but an older
        // collider may be nearer. Only the presence of a collider is checked for that reason.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 0f, 0f), Vector3.forward), out var hit, 30f));
        Compare("after a late addition");
        Assert.NotNull(hit.collider);
    }

    [Fact]
    public void Of_Two_Colliders_Hit_At_The_Same_Distance_The_First_In_Hierarchy_Order_Wins_Whatever_Their_Creation_Order()
    {
        var second = new GameObject("Second");
        var first = new GameObject("First");
        first.transform.SetSiblingIndex(0); // first in the scene's root order, though made later
        var b2 = second.AddComponent<BoxCollider>();
        var b1 = first.AddComponent<BoxCollider>();
        // Equal positions and default sizes put both front faces at the same distance, so order
        // alone decides the result.
        second.transform.position = first.transform.position = new Vector3(0f, 0f, 5f);

        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Same(b1, hit.collider);
        Assert.Equal([b1, b2], Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward)).Select(h => h.collider));
    }

    private void Compare(string stage)
    {
        for (int i = 0; i < 150; i++)
        {
            var origin = Random() * 30f;
            // The ray starts within 30 units on each axis and aims at a point within 10, so it
            // heads into the crowded middle and not off into empty space.
            var ray = new Ray(origin, Random() * 10f - origin);
            float max = i % 5 == 0 ? 15f : float.PositiveInfinity;

            // Disabled and inactive colliders stay in the list, so this relies on Collider.Raycast
            // reporting no hit for them.
            var expected = _all.Where(c => c != null)
                .Select(c => (Hit: c.Raycast(ray, out var h, max), Info: h))
                .Where(x => x.Hit)
                .Select(x => x.Info)
                .OrderBy(h => h.distance)
                .ToList();
            var all = Physics.RaycastAll(ray, max);
            bool any = Physics.Raycast(ray, out var nearest, max);

            Assert.True(expected.Count == all.Length, $"{stage}, ray {i}: {expected.Count} colliders hit, the query found {all.Length}");
            Assert.Equal(expected.Count > 0, any);
            // Compared as sets, so the order of the results plays no part here.
            Assert.Equal(expected.Select(h => h.collider).ToHashSet(), all.Select(h => h.collider).ToHashSet());
            if (any)
            {
                // Only the distance is compared, because two colliders may tie for nearest.
                Assert.Equal(expected[0].distance, nearest.distance, 4);
            }
        }
    }

    /// <summary>
    /// Each component lies between -1 and 1, so the result fills a cube and its length can reach
    /// about 1.73.
    /// </summary>
    private Vector3 Random() =>
        new((float)(_rng.NextDouble() * 2 - 1), (float)(_rng.NextDouble() * 2 - 1), (float)(_rng.NextDouble() * 2 - 1));
}
