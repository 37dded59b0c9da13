/*
 * Checks how ContentTypes turns a type name from content into a class. Each test makes its own
 * ContentTypes and registers this test assembly, so the small classes declared at the bottom are
 * themselves the search data: two named Twin, an open and a private nested class, and two named
 * GlobalNamed. Renaming, moving or duplicating one of them changes what the lookups return.
 */
using HostEngine.Content;
using HostEngine.Physics;

namespace HostEngine.Tests
{
    /// <summary>How a content file's type name finds its class among the registered assemblies.</summary>
    public sealed class ContentTypesTests
    {
        /// <summary>
        /// A bare name counts only while one class answers to it: "Twin" gives null because Left
        /// and Right both have one, yet either is found by its full name. A nested class takes a
        /// plus sign in its full name, as in "Holder+Open".
        /// </summary>
        [Theory]
        [InlineData("HostEngine.Physics.BoxCollider", typeof(BoxCollider))]
        [InlineData("BoxCollider", typeof(BoxCollider))]
        [InlineData("HostEngine.Tests.TypeNames.Left.Twin", typeof(TypeNames.Left.Twin))]
        [InlineData("HostEngine.Tests.TypeNames.Right.Twin", typeof(TypeNames.Right.Twin))]
        [InlineData("Twin", null)]
        [InlineData("HostEngine.Tests.TypeNames.Holder+Open", typeof(TypeNames.Holder.Open))]
        [InlineData("Open", typeof(TypeNames.Holder.Open))]
        [InlineData("Hidden", null)]
        [InlineData("GlobalNamed", typeof(GlobalNamed))]
        [InlineData("NoSuchTypeAnywhere", null)]
        [InlineData(" ", null)]
        public void A_name_finds_its_class_by_full_name_or_by_a_bare_name_only_one_class_has(string name, Type? expected)
        {
            var types = new ContentTypes();
            types.Register(typeof(ContentTypesTests).Assembly);

            Assert.Equal(expected, types.FindAny(name));
            // Asked again, the answer is the same (it is kept).
            Assert.Equal(expected, types.FindAny(name));
        }

        [Fact]
        public void A_full_name_wins_over_a_bare_name_another_class_shares()
        {
            var types = new ContentTypes();
            types.Register(typeof(ContentTypesTests).Assembly);

            // The class in no namespace is named "GlobalNamed" in full; the one in a namespace only by its bare name.
            Assert.Equal(typeof(GlobalNamed), types.FindAny("GlobalNamed"));
            Assert.Equal(typeof(TypeNames.Left.GlobalNamed), types.FindAny("HostEngine.Tests.TypeNames.Left.GlobalNamed"));
        }

        [Fact]
        public void An_assembly_registered_later_is_searched_for_names_not_found_before()
        {
            var types = new ContentTypes();
            // Asking before anything is registered matters: the miss must not be remembered once
            // Register brings the assembly in.
            Assert.Null(types.FindAny("ContentTypesTests"));

            types.Register(typeof(ContentTypesTests).Assembly);

            Assert.Equal(typeof(ContentTypesTests), types.FindAny("ContentTypesTests"));
            Assert.Contains(typeof(TypeNames.Left.Twin), types.AllDerivedFrom(typeof(TypeNames.TwinBase)));
            Assert.Contains(typeof(TypeNames.Right.Twin), types.AllDerivedFrom(typeof(TypeNames.TwinBase)));
        }
    }
}

namespace HostEngine.Tests.TypeNames
{
    public abstract class TwinBase
    {
    }

    public sealed class Holder
    {
        public sealed class Open
        {
        }

        /// <summary>
        /// Private, so the bare name "Hidden" finds nothing, while its public neighbour Open is
        /// found.
        /// </summary>
        private sealed class Hidden
        {
        }
    }
}

namespace HostEngine.Tests.TypeNames.Left
{
    public sealed class Twin : TwinBase
    {
    }

    public sealed class GlobalNamed
    {
    }
}

namespace HostEngine.Tests.TypeNames.Right
{
    public sealed class Twin : TwinBase
    {
    }
}

/// <summary>
/// Kept outside any namespace so that its full name equals the bare name of Left.GlobalNamed.
/// </summary>
public sealed class GlobalNamed
{
}
