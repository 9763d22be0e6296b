global using Vellmark.ContentTool.Building;
global using Vellmark.ContentTool.Verifying;
