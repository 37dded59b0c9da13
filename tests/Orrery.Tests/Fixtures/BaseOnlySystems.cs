using Orrery.Systems;

namespace Orrery.Tests;

/// <summary>Systems with no behaviour of their own: they initialise through the base alone.</summary>
internal sealed class BaseOnlySystem : OrrerySystem<BaseOnlySystem>;

internal sealed class OtherBaseOnlySystem : OrrerySystem<OtherBaseOnlySystem>;
