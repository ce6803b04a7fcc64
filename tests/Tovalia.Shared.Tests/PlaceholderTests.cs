namespace Tovalia.Shared.Tests; public class PlaceholderTests { [Fact] public void Builds() { } }
