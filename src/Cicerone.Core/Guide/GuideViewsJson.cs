using System.Text.Json.Serialization;

namespace Cicerone.Guide;

/// <summary>
/// The guide's views as JSON by generated code, not reflection: the program is published ahead of time, where
/// reflection-based serialization is not there. <see cref="GuideSite"/> gives it its options.
/// </summary>
[JsonSerializable(typeof(GuideIndex))]
[JsonSerializable(typeof(GuideVisit))]
internal sealed partial class GuideViewsJson : JsonSerializerContext;
