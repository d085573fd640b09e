namespace Garenne.Web;
