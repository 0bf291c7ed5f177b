// Typed record pools, the pool manager's typed and scene-object pools, and double releases.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core
{
    public class PoolTests
    {
        private sealed class Record
        {
            public int Value;
        }

        private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";

        [Fact]
        public void New_elements_skip_the_get_callback_and_released_ones_come_back_first()
        {
            var got = new List<Record>();
            var released = new List<Record>();
            var pool = new ObjectPool<Record>(got.Add, released.Add, true);

            var first = pool.Get();
            Assert.Empty(got);
            pool.Release(first);
            Assert.Same(first, pool.Get());
            Assert.Equal(new[] { first }, got);
            Assert.Equal(new[] { first }, released);
            Assert.NotSame(first, pool.Get());
        }

        [Fact]
        public void An_empty_pool_that_may_not_create_fails_to_the_caller()
        {
            var pool = new ObjectPool<Record>(null, null);
            Assert.Throws<InvalidOperationException>(() => pool.Get());
        }

        [Theory]
        [InlineData("released twice in a row")]
        [InlineData("released again after another element")]
        public void Double_release_is_refused_and_no_element_reaches_two_holders(string order)
        {
            using var core = new CoreHost();
            var pool = new ObjectPool<Record>(null, null, true);
            var a = new Record();
            var b = new Record();

            var lines = core.Capture(() =>
            {
                pool.Release(a);
                if (order == "released again after another element") pool.Release(b);
                pool.Release(a);
            });

            Assert.Equal(new[] { (DoubleRelease, LogType.Error) }, lines);
            var handedOut = new[] { pool.Get(), pool.Get(), pool.Get() };
            Assert.Single(handedOut, r => ReferenceEquals(r, a));
            // Once handed out again, the element may be released again.
            pool.Release(a);
            Assert.Same(a, pool.Get());
        }

        [Fact]
        public void Typed_pools_of_the_manager_are_found_by_the_element_types_short_name()
        {
            using var core = new CoreHost();
            var manager = new SceneObject("Root").AddComponent<ObjectPoolManager>();

            Assert.Null(manager.GetPool<Record>());
            Assert.Null(manager.Get<Record>());
            manager.Release(new Record());

            var pool = manager.CreatePool<Record>(null, null, true);
            Assert.Same(pool, manager.GetPool<Record>());
            var r = manager.Get<Record>()!;
            r.Value = 5;
            manager.Release(r);
            Assert.Same(r, manager.Get<Record>());

            // A type of the same short name in another namespace takes the same key.
            manager.CreatePool<Other.Record>(null, null, true);
            Assert.Null(manager.GetPool<Record>());
            Assert.NotNull(manager.GetPool<Other.Record>());
        }

        [Fact]
        public void Scene_object_pool_holds_the_template_and_its_copies_under_ObjectPool()
        {
            using var core = new CoreHost();
            var rootObject = new SceneObject("Root");
            var manager = rootObject.AddComponent<ObjectPoolManager>();
            var template = new SceneObject("Bullet");

            var pool = manager.CreatePool("bullets", 3, 10, template);

            var poolObject = rootObject.Find("ObjectPool/bullets");
            Assert.NotNull(poolObject);
            Assert.Equal(4, poolObject!.ChildCount);
            Assert.All(poolObject.Children, c => Assert.False(c.ActiveSelf));
            Assert.Same(template, poolObject.GetChild(0));
            Assert.Equal(Vector3.One, manager.PoolRootObject.LocalScale);

            var last = poolObject.GetChild(3);
            var got = manager.Get("bullets");
            Assert.Same(last, got);
            Assert.True(got!.ActiveSelf);
            manager.Get("bullets");
            manager.Get("bullets");
            var fourth = manager.Get("bullets");
            var fifth = manager.Get("bullets");
            Assert.NotNull(fourth);
            Assert.NotSame(fourth, fifth);
            Assert.True(fifth!.ActiveSelf);

            manager.Release("bullets", fifth);
            Assert.False(fifth.ActiveSelf);
            Assert.Same(poolObject, fifth.Parent);
            Assert.Same(fifth, pool.NextAvailableObject());
        }

        [Fact]
        public void Returning_to_the_wrong_pool_names_this_pool_and_leaves_the_object()
        {
            using var core = new CoreHost();
            var manager = new SceneObject("Root").AddComponent<ObjectPoolManager>();
            var pool = manager.CreatePool("a", 0, 0, new SceneObject("T"));
            var elsewhere = new SceneObject("Parent");
            var go = new SceneObject("Free", elsewhere);

            var lines = core.Capture(() => pool.ReturnObjectToPool("b", go));

            Assert.Equal(new[] { ("Trying to add object to incorrect pool a ", LogType.Error) }, lines);
            Assert.True(go.ActiveSelf);
            Assert.Same(elsewhere, go.Parent);
        }

        [Fact]
        public void Unknown_pool_names_are_logged()
        {
            using var core = new CoreHost();
            var manager = new SceneObject("Root").AddComponent<ObjectPoolManager>();
            var got = new SceneObject("x");

            var lines = core.Capture(() =>
            {
                got = manager.Get("nope");
                manager.Release("nope", new SceneObject("y"));
            });

            Assert.Null(got);
            Assert.Null(manager.GetPool("nope"));
            Assert.Equal(new[]
            {
                ("Invalid pool name specified: nope", LogType.Error),
                ("No pool available with name: nope", LogType.Warning),
            }, lines);
        }

        [Fact]
        public void Pool_root_is_made_again_after_it_was_destroyed()
        {
            using var core = new CoreHost();
            var rootObject = new SceneObject("Root");
            var manager = rootObject.AddComponent<ObjectPoolManager>();
            var first = manager.PoolRootObject;
            SceneObject.DestroyImmediate(first.SceneObject);

            var second = manager.PoolRootObject;

            Assert.NotSame(first, second);
            Assert.Same(rootObject, second.SceneObject.Parent);
        }
    }
}

namespace Sorvik.Client.Tests.Core.Other
{
    internal sealed class Record
    {
    }
}
