namespace Tovalia.Engine.Tests; public class PlaceholderTests { [Fact] public void Builds() { } }
