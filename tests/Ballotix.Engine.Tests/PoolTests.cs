/*
 * Exercises the object pool behind Poolable.GetPoolableInstance. The first request on a template
 * builds a PoolingSystem node, a pool node under it and a numbered copy, and the template
 * remembers its pool in poolInstanceForTemplate for later requests. ReturnToPool switches a copy
 * off and parks it in availableObjects, where the next request finds it. The scene is static, so
 * the constructor resets it before each test.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

public class PoolTests
{
    public PoolTests() => TestFrames.Reset();

    private sealed class Chip : Poolable
    {
        public int enables, disables;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    private static Chip Template()
    {
        var t = new Node("Chip");
        return t.AddComponent<Chip>();
    }

    [Fact]
    public void First_request_makes_pooling_system_then_pool_then_copy_one()
    {
        var template = Template();
        var copy = template.GetPoolableInstance<Chip>();

        var nest = Scene.FindByName("PoolingSystem");
        Assert.NotNull(nest);
        Assert.Null(nest!.Parent);
        var poolNode = nest.Find("Chip Pool");
        Assert.NotNull(poolNode);
        var pool = poolNode!.GetComponent<ObjectPool>()!;
        Assert.Same(template, pool.template);
        Assert.Same(pool, template.poolInstanceForTemplate);
        Assert.Equal("Chip 1", copy.Node.Name);
        Assert.Same(poolNode, copy.Node.Parent);
        Assert.Same(pool, copy.Pool);
        Assert.Equal(1, pool.count);
        Assert.Null(template.Pool);

        var second = template.GetPoolableInstance<Chip>();
        Assert.Equal("Chip 2", second.Node.Name);
        Assert.Single(nest.Children); // one pool per template, reused through the cache
    }

    [Fact]
    public void Returned_copies_come_back_last_in_first_out_and_reactivated()
    {
        var template = Template();
        var a = template.GetPoolableInstance<Chip>();
        var b = template.GetPoolableInstance<Chip>();
        // Taken as a baseline, since what matters is that coming back from the pool adds exactly
        // one enable.
        int enables = b.enables;
        a.ReturnToPool();
        b.ReturnToPool();
        Assert.False(b.Node.ActiveSelf);
        Assert.Equal(1, b.disables);

        var again = template.GetPoolableInstance<Chip>();
        Assert.Same(b, again);
        Assert.True(again.Node.ActiveSelf);
        Assert.Equal(enables + 1, again.enables);
        // count holds the copies made, whether parked or handed out: 2 here, while a alone is
        // still waiting.
        Assert.Equal(2, a.Pool!.count);
        Assert.Equal([a], a.Pool.availableObjects);
    }

    [Fact]
    public void Returning_an_object_without_a_pool_destroys_it()
    {
        // Made directly and not by a request, so it has no pool to go back to.
        var byHand = Template();
        byHand.ReturnToPool();
        Assert.True(byHand.Node.IsDestroyed);
    }

    [Fact]
    public void Returning_twice_parks_the_copy_once()
    {
        var template = Template();
        var a = template.GetPoolableInstance<Chip>();
        a.ReturnToPool();
        a.ReturnToPool();
        // Were a parked twice, both requests would hand out the same copy to two holders.
        Assert.Same(a, template.GetPoolableInstance<Chip>());
        Assert.NotSame(a, template.GetPoolableInstance<Chip>());
    }

    [Fact]
    public void Requesting_with_world_position_stays_false_keeps_local_placement()
    {
        var template = Template();
        template.Node.LocalPosition = new Vector3(1, 2, 3);
        template.Node.LocalEulerAngles = new Vector3(0, 0, 30);
        template.Node.LocalScale = new Vector3(2, 2, 2);
        // The offset and scale make the two placements tell apart: keeping the world position (1,
        // 2, 3) under this parent would give a local position of (-33, -16, 1).
        var hand = new Node("Hand") { LocalPosition = new Vector3(100, 50, 0), LocalScale = new Vector3(3, 3, 3) };

        var copy = template.GetPoolableInstance<Chip>(hand, false);
        Assert.Same(hand, copy.Node.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Node.LocalPosition);
        Assert.Equal(30f, copy.Node.LocalEulerAngles.Z, 4);
        Assert.Equal(new Vector3(2, 2, 2), copy.Node.LocalScale);

        // The one-argument form keeps the world placement instead.
        copy.ReturnToPool();
        // Read after the return, because that is the placement the next request starts from.
        var pooledWorld = copy.Node.Position;
        var again = template.GetPoolableInstance<Chip>(hand);
        Assert.Equal(pooledWorld.X, again.Node.Position.X, 3);
        Assert.Equal(pooledWorld.Y, again.Node.Position.Y, 3);
    }

    [Fact]
    public void A_destroyed_pool_is_made_again_and_clear_pool_destroys_parked_copies()
    {
        var template = Template();
        var a = template.GetPoolableInstance<Chip>();
        a.ReturnToPool();
        // Takes the pool and its parked copy along, while the template still holds a reference to
        // that pool. The next request has to notice that it is destroyed and build a new one,
        // whose numbering starts again at 1.
        Node.Destroy(Scene.FindByName("PoolingSystem"));
        Assert.True(a.Node.IsDestroyed);

        var b = template.GetPoolableInstance<Chip>();
        Assert.Equal("Chip 1", b.Node.Name);
        Assert.NotNull(Scene.FindByName("PoolingSystem"));

        b.ReturnToPool();
        template.ClearPool();
        Assert.True(b.Node.IsDestroyed);
        Assert.Null(Scene.FindByName("Chip Pool"));
    }

    [Fact]
    public void An_inactive_template_gives_inactive_new_copies()
    {
        var template = Template();
        template.Node.SetActive(false);
        // A new copy takes over the template's switch as it stands; only a copy coming back from
        // the pool is turned on by the request.
        var copy = template.GetPoolableInstance<Chip>();
        Assert.False(copy.Node.ActiveSelf);
    }
}
